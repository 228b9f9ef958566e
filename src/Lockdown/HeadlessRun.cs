using Platform.Headless;
using Platform.Scenes;

namespace Lockdown;

/// <summary>Runs the game without a window: load the start scene, step fixed 60 fps frames, report, save.</summary>
public static class HeadlessRun
{
    public const double DefaultSeconds = 3;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        if (options.Screenshot is not null)
        {
            errors.WriteLine("lockdown: --screenshot needs the game window; leave out --headless.");
            return ExitCodes.Failed;
        }
        var start = GameStart.Open(options, output, errors, echoLog: true);
        if (start is null) return ExitCodes.Failed;
        try
        {
            if (start.Run is not null) return PlayLevel(start, output, errors);
            int frames = options.Frames ?? HeadlessHost.FramesFor(options.Seconds ?? DefaultSeconds);
            output.WriteLine($"Started scene '{start.Scene.Name}' (build index {start.Scene.BuildIndex}) from {start.Scene.Path}.");
            int ran = 0;
            // Quitting from the game (the exit button, the consent screen's quit) ends the run early.
            while (ran < frames && !start.App.QuitRequested)
            {
                start.Game.Step(1);
                ran++;
            }
            if (ran < frames) output.WriteLine($"The game asked to quit after {ran} frames.");
            frames = ran;
            var end = start.Game.Engine.ActiveScene;
            output.WriteLine($"Ran {frames} frames ({frames * (double)HeadlessHost.DefaultFrameTime:0.###} s of game time at 60 fps, seed {options.Seed}); " +
                             $"scene '{end.Name}' holds {start.Game.Host.CountObjects()} objects.");
            var progress = Preference.For(start.Game.Engine);
            output.WriteLine($"Progress: level {progress.Level}, levels open up to {progress.LevelUnlock}.");
            return ExitCodes.Done;
        }
        finally
        {
            // Quitting saves whatever the run changed; a failed save is logged by the store.
            start.Store.Flush();
        }
    }

    /// <summary>Steps frames as fast as they compute until the level ends (a replay steps the frames it recorded).</summary>
    private static int PlayLevel(GameStart start, TextWriter output, TextWriter errors)
    {
        var run = start.Run!;
        while (!run.Finished && !start.App.QuitRequested)
        {
            float delta = HeadlessHost.DefaultFrameTime;
            if (start.Replay is { } replay && !replay.NextFrame(out delta)) break;
            start.Game.Step(1, delta);
        }
        return start.FinishLevelRun(output, errors);
    }
}
