using Platform.Diagnostics;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;

namespace Lockdown;

/// <summary>
/// What every run does first: build the game's engine, open the progress store and load the start scene. A scene
/// that fails to load is reported with the loader's message and the run ends with the failure code.
/// </summary>
public sealed class GameStart
{
    private GameStart(GameHost game, KeyValueStore store, Scene scene)
    {
        Game = game;
        Store = store;
        Scene = scene;
    }

    public GameHost Game { get; }

    public KeyValueStore Store { get; }

    public Scene Scene { get; }

    public static GameStart? Open(LaunchOptions options, TextWriter output, TextWriter errors, bool echoLog)
    {
        GameHost game;
        try
        {
            game = new GameHost(options.Seed, captureLog: false);
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or SceneDataException)
        {
            errors.WriteLine($"lockdown: {ex.Message}");
            return null;
        }
        if (echoLog) game.Engine.Log.AddSink(e => (e.Level == LogLevel.Info ? output : errors).WriteLine(e.ToString()));
        if (options.Level.HasValue || options.God)
            output.WriteLine("note: --level and --god have no effect in this build yet.");

        var store = KeyValueStore.Open(DataDirectory.Resolve(options.DataDir), game.Engine.Log);
        game.Engine.SetService(store);
        try
        {
            var scene = options.Scene is not null ? game.Load(options.Scene) : LoadFirst(game.Host);
            // The arena's autopilot hunts its enemies; elsewhere it strafes, shoots and cycles the weapons.
            if (options.Autoplay) game.Engine.Input.AddDevice(string.Equals(scene.Name, "arena", StringComparison.OrdinalIgnoreCase) ? new ArenaAutoplay(game.Engine) : new RangeAutoplay());
            return new GameStart(game, store, scene);
        }
        catch (SceneDataException ex)
        {
            errors.WriteLine($"lockdown: the scene failed to load: {ex.Message}");
            return null;
        }
    }

    private static Scene LoadFirst(HeadlessHost host)
    {
        var first = host.Scenes.BuildList.At(0)
                    ?? throw new SceneDataException(SceneList.FileName, "$.scenes", "the build list is empty, so there is no scene to start in");
        return host.Scenes.LoadNow(first);
    }
}
