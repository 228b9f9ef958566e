using Platform.Ads;
using Platform.App;
using Platform.Diagnostics;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;
using Varnel;

namespace Lockdown;

/// <summary>
/// What every run does first: build the game's engine with the services that live as long as the process (the
/// progress store, the ad service, the application services), and load the start scene. A scene that fails to
/// load is reported with the loader's message and the run ends with the failure code.
/// </summary>
public sealed class GameStart
{
    /// <summary>The scene <c>--level</c> opens.</summary>
    public const string GameplayScene = "Gameplay";

    private GameStart(GameHost game, KeyValueStore store, string dataDir, Scene scene)
    {
        Game = game;
        Store = store;
        DataDir = dataDir;
        Scene = scene;
    }

    public GameHost Game { get; }

    public KeyValueStore Store { get; }

    /// <summary>The folder of the progress store and the settings of this run.</summary>
    public string DataDir { get; }

    public Scene Scene { get; }

    public IAppServices App => Game.Engine.RequireService<IAppServices>();

    /// <summary>
    /// Where this run keeps its data: the folder given, else a fresh temporary one for runs that jump into a level or
    /// let the bot play (so a player's own progress is never touched), else the user's data folder.
    /// </summary>
    public static string DataDirFor(LaunchOptions options)
    {
        if (options.DataDir is not null || (!options.Level.HasValue && !options.Autoplay)) return DataDirectory.Resolve(options.DataDir);
        return Path.Combine(Path.GetTempPath(), "lockdown-runs", Guid.NewGuid().ToString("N"));
    }

    public static GameStart? Open(LaunchOptions options, TextWriter output, TextWriter errors, bool echoLog, string? dataDir = null)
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
        var engine = game.Engine;
        if (echoLog) engine.Log.AddSink(e => (e.Level == LogLevel.Info ? output : errors).WriteLine(e.ToString()));

        dataDir ??= DataDirFor(options);
        if (options.DataDir is null && (options.Level.HasValue || options.Autoplay))
            output.WriteLine($"note: this run keeps its progress in a fresh folder, {dataDir}");
        var store = KeyValueStore.Open(dataDir, engine.Log);
        engine.SetService(store);
        DesktopAdService.Install(engine, new AdSettings { FailShows = options.AdsFail });
        engine.SetService<IAppServices>(new AppServices(new SystemProcessLauncher(), engine.Log));
        try
        {
            Scene scene;
            if (options.Level is { } level)
            {
                // Jumping in plays the level asked for, open or not.
                Preference.For(engine).Level = level;
                scene = game.Load(options.Scene ?? GameplayScene);
            }
            else
            {
                scene = options.Scene is not null ? game.Load(options.Scene) : LoadFirst(game.Host);
            }
            if (options.God) ProtectPlayers(engine);
            if (options.Autoplay) engine.Input.AddDevice(AutoplayFor(scene, engine));
            return new GameStart(game, store, dataDir, scene);
        }
        catch (SceneDataException ex)
        {
            errors.WriteLine($"lockdown: the scene failed to load: {ex.Message}");
            return null;
        }
    }

    /// <summary>The start scene's player characters cannot be hurt.</summary>
    private static void ProtectPlayers(Engine engine)
    {
        foreach (var c in engine.AllComponents)
        {
            if (c is Subject { Stats.SubjectGroup: SubjectGroup.Player } player) player.GodMode = true;
        }
    }

    /// <summary>
    /// The arena's autopilot hunts its enemies; a level with a route walks it room by room and fights on the way;
    /// elsewhere it strafes, shoots and cycles the weapons.
    /// </summary>
    private static IInputDevice AutoplayFor(Scene scene, Engine engine)
    {
        if (string.Equals(scene.Name, "arena", StringComparison.OrdinalIgnoreCase)) return new ArenaAutoplay(engine);
        if (scene.Find(EncounterAutoplay.RouteName) is not null) return new EncounterAutoplay(engine);
        return new RangeAutoplay();
    }

    private static Scene LoadFirst(HeadlessHost host)
    {
        var first = host.Scenes.BuildList.At(0)
                    ?? throw new SceneDataException(SceneList.FileName, "$.scenes", "the build list is empty, so there is no scene to start in");
        return host.Scenes.LoadNow(first);
    }
}
