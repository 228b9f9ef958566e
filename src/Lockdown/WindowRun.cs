using Platform.App;
using Platform.Desktop;
using Varnel;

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
        Override(DisplaySettings.For(start.Game.Engine), desktop, options.WindowArgs);
        desktop = desktop with
        {
            ScreenshotPath = options.Screenshot,
            Frames = options.Frames,
            Seconds = options.Seconds is { } s ? (float)s : null,
            DataDirectory = start.DataDir,
            LogToConsole = false,
            Touch = GameBindings.Touch,
        };
        // Only a window shows the fight's effects; headless runs never install them.
        CombatFeedback.Install(start.Game.Engine);
        if (start.Run is { } run)
        {
            // A level run closes the window in the frame its level ends; a replay plays the recorded frames.
            run.Ended += _ => start.App.Quit();
            if (start.Replay is { } replay)
                desktop = desktop with { LiveInput = false, NextFrameDelta = () => replay.NextFrame(out float delta) ? delta : null };
        }
        try
        {
            int code = DesktopHost.Run(start.Game.Engine, desktop);
            // A window that could not open, or a screenshot that could not be written, says so itself.
            return code != ExitCodes.Done || start.Run is null ? code : start.FinishLevelRun(output, errors);
        }
        finally
        {
            start.Store.Flush();
        }
    }

    /// <summary>Window flags on the command line win over the saved settings for this run only; nothing is saved.</summary>
    private static void Override(DisplaySettings display, DesktopOptions flags, IReadOnlyList<string> args)
    {
        if (args.Contains("--width")) display.Width = flags.Width;
        if (args.Contains("--height")) display.Height = flags.Height;
        if (args.Contains("--fullscreen")) display.Fullscreen = true;
        if (args.Contains("--no-vsync")) display.VSync = false;
        if (args.Contains("--fps")) display.FrameCap = flags.TargetFps;
        if (args.Contains("--no-focus-pause")) display.PauseOnFocusLoss = false;
    }
}
