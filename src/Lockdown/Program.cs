/*
 * Parses the arguments into options, then hands them to the headless or the window run, whose
 * result becomes the process exit code.
 */
using Platform.Desktop;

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
        // Checked before either run starts, so --help combined with --headless prints the usage
        // and opens no game.
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitCodes.Done;
        }
        return options.Headless
            ? HeadlessRun.Run(options, Console.Out, Console.Error)
            : WindowRun.Run(options, Console.Out, Console.Error);
    }
}
