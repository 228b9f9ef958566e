using Platform.Desktop;

namespace Lockdown;

/// <summary>Runs the game in its desktop window until the player quits (or a frame or time limit is reached).</summary>
public static class WindowRun
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        DesktopOptions desktop;
        try
        {
            desktop = DesktopOptions.Parse(options.WindowArgs);
        }
        catch (FormatException ex)
        {
            errors.WriteLine($"lockdown: {ex.Message}");
            return ExitCodes.Failed;
        }
        var start = GameStart.Open(options, output, errors, echoLog: true);
        if (start is null) return ExitCodes.Failed;
        desktop = desktop with
        {
            ScreenshotPath = options.Screenshot,
            Frames = options.Frames,
            Seconds = options.Seconds is { } s ? (float)s : null,
            DataDirectory = start.DataDir,
            LogToConsole = false,
        };
        // Only a window shows the fight's effects; headless runs never install them.
        CombatFeedback.Install(start.Game.Engine);
        try
        {
            return DesktopHost.Run(start.Game.Engine, desktop);
        }
        finally
        {
            start.Store.Flush();
        }
    }
}
