using Platform.Diagnostics;
using Platform.Scenes;
using Platform.Storage;

namespace Lockdown;

/// <summary>Runs the game without a window: load the start scene, step fixed 60 fps frames, report, save.</summary>
public static class HeadlessRun
{
    public const double DefaultSeconds = 3;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        if (options.Screenshot is not null)
        {
            errors.WriteLine("lockdown: --screenshot needs the game window, which this build does not have yet.");
            return ExitCodes.Failed;
        }
        HeadlessHost host;
        try
        {
            host = new HeadlessHost(options.Seed, captureLog: false);
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or SceneDataException)
        {
            errors.WriteLine($"lockdown: {ex.Message}");
            return ExitCodes.Failed;
        }
        host.Log.AddSink(e => (e.Level == LogLevel.Info ? output : errors).WriteLine(e.ToString()));
        if (options.Level.HasValue || options.Autoplay || options.God)
            output.WriteLine("note: --level, --autoplay and --god have no effect in this build yet.");

        var store = KeyValueStore.Open(DataDirectory.Resolve(options.DataDir), host.Log);
        host.Engine.SetService(store);
        try
        {
            Platform.SceneGraph.Scene start;
            try
            {
                start = options.Scene is not null ? host.Load(options.Scene) : LoadFirst(host);
            }
            catch (SceneDataException ex)
            {
                errors.WriteLine($"lockdown: the scene failed to load: {ex.Message}");
                return ExitCodes.Failed;
            }
            int frames = options.Frames ?? HeadlessHost.FramesFor(options.Seconds ?? DefaultSeconds);
            output.WriteLine($"Started scene '{start.Name}' (build index {start.BuildIndex}) from {start.Path}.");
            host.Step(frames);
            var end = host.Engine.ActiveScene;
            output.WriteLine($"Ran {frames} frames ({frames * (double)HeadlessHost.DefaultFrameTime:0.###} s of game time at 60 fps, seed {options.Seed}); " +
                             $"scene '{end.Name}' holds {host.CountObjects()} objects.");
            return ExitCodes.Done;
        }
        finally
        {
            // Quitting saves whatever the run changed; a failed save is logged by the store.
            store.Flush();
        }
    }

    private static Platform.SceneGraph.Scene LoadFirst(HeadlessHost host)
    {
        var first = host.Scenes.BuildList.At(0)
                    ?? throw new SceneDataException(SceneList.FileName, "$.scenes", "the build list is empty, so there is no scene to start in");
        return host.Scenes.LoadNow(first);
    }
}
