namespace Lockdown;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException ex)
        {
            Console.Error.WriteLine($"lockdown: {ex.Message}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitCodes.Failed;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitCodes.Done;
        }
        if (!options.Headless)
        {
            // The desktop window starts here once it exists; until then the game runs headless.
            Console.Out.WriteLine("The game window is not available in this build yet; running headless.");
        }
        return HeadlessRun.Run(options, Console.Out, Console.Error);
    }
}
