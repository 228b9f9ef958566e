using Platform.App;
using Platform.Diagnostics;
using Platform.Headless;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;
using Varnel;

namespace Lockdown;

/// <summary>
/// What every run does first: build the game's engine with the services that live as long as the process (the
/// progress store, the player's settings, the ad service, the application services), and load the start scene. A scene that fails to
/// load is reported with the loader's message and the run ends with the failure code.
/// </summary>
public sealed class GameStart
{
    /// <summary>The scene <c>--level</c> opens.</summary>
    public const string GameplayScene = "Gameplay";

    private GameStart(GameHost game, KeyValueStore store, string dataDir, Scene scene, LaunchOptions options)
    {
        Game = game;
        Store = store;
        DataDir = dataDir;
        Scene = scene;
        Options = options;
    }

    /// <summary>The options as this run plays them: a replay's level, seed, god mode and difficulty are the recording's.</summary>
    public LaunchOptions Options { get; }

    /// <summary>The level run being played, for runs that play one level to its end.</summary>
    public LevelRun? Run { get; private set; }

    /// <summary>The recording being played back, and the device that plays it.</summary>
    public RunRecording? Replayed { get; private set; }

    public ReplayDevice? Replay { get; private set; }

    /// <summary>The game's state hash in the frame the level run ended.</summary>
    public ulong FinalStateHash => LevelPlay.Of(Game.Engine)!.FinalStateHash;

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
        if (options.DataDir is not null || (!options.JumpsIntoLevel && !options.Autoplay && options.Replay is null)) return DataDirectory.Resolve(options.DataDir);
        return Path.Combine(Path.GetTempPath(), "lockdown-runs", Guid.NewGuid().ToString("N"));
    }

    public static GameStart? Open(LaunchOptions options, TextWriter output, TextWriter errors, bool echoLog, string? dataDir = null)
    {
        GameHost game;
        RunRecording? replayed = null;
        CustomLevel? custom = null;
        try
        {
            if (options.Replay is { } file)
            {
                replayed = RunRecording.Load(file, GameVersion.Of(ContentPaths.Find()));
                if (options.Level is { } asked && asked != replayed.Level)
                    throw new ReplayFileException($"it is a run of level {replayed.Level}, not of level {asked}");
                custom = ReplayedLevel(replayed);
                options = options with { Level = custom is null ? replayed.Level : null, Seed = replayed.Seed, God = replayed.God, Difficulty = replayed.Difficulty };
            }
            else if (options.LevelFile is { } levelFile)
            {
                custom = CustomLevel.Load(levelFile, ContentPaths.Find());
            }
            game = new GameHost(options.Seed, captureLog: false);
        }
        catch (ReplayFileException ex)
        {
            errors.WriteLine($"lockdown: cannot replay {options.Replay}: {ex.Message}.");
            return null;
        }
        catch (SceneDataException ex) when (custom is null && (options.LevelFile is not null || replayed is not null))
        {
            errors.WriteLine(replayed is null ? $"lockdown: the level file failed to load: {ex.Message}" : $"lockdown: cannot replay {options.Replay}: its level does not load: {ex.Message}");
            return null;
        }
        catch (Exception ex) when (ex is DirectoryNotFoundException or SceneDataException)
        {
            errors.WriteLine($"lockdown: {ex.Message}");
            return null;
        }
        var engine = game.Engine;
        if (echoLog) engine.Log.AddSink(e => (e.Level == LogLevel.Info ? output : errors).WriteLine(e.ToString()));

        dataDir ??= DataDirFor(options);
        // A level run prints its one summary line and nothing else of its own.
        if (options.DataDir is null && (options.JumpsIntoLevel || options.Autoplay) && !options.IsLevelRun)
            output.WriteLine($"note: this run keeps its progress in a fresh folder, {dataDir}");
        var store = KeyValueStore.Open(dataDir, engine.Log);
        engine.SetService(store);
        var settings = SettingsService.Install(engine, dataDir);
        if (options.Difficulty is { } difficulty) settings.PlayThisRunAt(difficulty);
        BestTimes.Install(engine, dataDir).Watching = replayed is not null;
        CustomLevelSlot.Of(engine)!.Current = custom;
        var play = LevelPlay.Of(engine)!;
        play.NextSeed = options.Seed;
        play.God = options.God;
        play.Records = replayed is null;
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
            else if (custom is not null)
            {
                // A player's level leaves the numbered levels' progress as it is.
                scene = game.Load(options.Scene ?? GameplayScene);
            }
            else
            {
                scene = options.Scene is not null ? game.Load(options.Scene) : LoadFirst(game.Host);
            }
            if (options.God) LevelPlay.MakePlayersUnhurtable(engine);
            var start = new GameStart(game, store, dataDir, scene, options) { Replayed = replayed };
            if (options.IsLevelRun && !start.BeginLevelRun(errors)) return null;
            if (options.Autoplay) engine.Input.AddDevice(new Autopilot(engine, options.Bot, options.Seed));
            return start;
        }
        catch (SceneDataException ex)
        {
            errors.WriteLine($"lockdown: the scene failed to load: {ex.Message}");
            return null;
        }
    }

    /// <summary>The player's level a recording carries, built from the text it was played with.</summary>
    private static CustomLevel? ReplayedLevel(RunRecording recording) =>
        recording.CustomName.Length == 0
            ? null
            : CustomLevel.FromText(recording.CustomName, recording.CustomText, $"{recording.CustomName}{LevelExpander.Extension} (in the replay)", null, ContentPaths.Find());


    /// <summary>Checks the level is one the scene holds, and sets up the watch, the playback and the recording.</summary>
    private bool BeginLevelRun(TextWriter errors)
    {
        var custom = CustomLevelSlot.Of(Game.Engine)?.Current;
        int level = Options.Level ?? 0;
        var engine = Game.Engine;
        int levels = engine.AllComponents.OfType<LevelManager>().FirstOrDefault()?.Levels.Length ?? 0;
        if (custom is null && level > levels)
        {
            errors.WriteLine(Replayed is not null
                ? $"lockdown: cannot replay {Options.Replay}: it is a run of level {level}, and the scene '{Scene.Name}' holds {levels} levels."
                : $"lockdown: there is no level {level}: the scene '{Scene.Name}' holds {levels} levels.");
            return false;
        }
        // --seconds (or headless, --frames) cuts the ten minutes short; in the window --frames only stops the window
        // (for a screenshot), and a level still under way then reports nothing.
        double limit = Options.Seconds ?? (Options.Frames is { } frames && Options.Headless ? frames * (double)HeadlessHost.DefaultFrameTime : LevelRun.DefaultTimeLimit);
        var play = LevelPlay.Of(engine)!;
        Run = play.Run!;
        Run.TimeLimit = limit;
        if (Replayed is not null)
        {
            Replay = new ReplayDevice(engine, Replayed);
            engine.Input.AddDevice(Replay);
        }
        return true;
    }

    /// <summary>
    /// The end of a level run: prints its summary line, writes the recording asked for, and says so when a replay
    /// did not end as its recording did. Returns the exit code: 0 won, 1 lost, 2 a replay that ran out before the
    /// level ended (it does not play the same game here).
    /// </summary>
    public int FinishLevelRun(TextWriter output, TextWriter errors)
    {
        var run = Run!;
        if (!run.Finished)
        {
            if (Replay is not null)
            {
                errors.WriteLine($"lockdown: the replay {Options.Replay} ran out after {Replay.FramesPlayed} frames before the level ended; it does not play the same game here.");
                return ExitCodes.Failed;
            }
            if (Options.Record is not null) errors.WriteLine($"lockdown: the level did not end, so nothing was recorded to {Options.Record}.");
            return ExitCodes.Done;
        }
        output.WriteLine(run.Summary);
        if (Replayed is not null)
        {
            if (Replayed.Summary != run.Summary)
                errors.WriteLine($"lockdown: warning: the replay ended otherwise than its recording, which ended '{Replayed.Summary}'.");
            if (Replayed.FinalStateHash != FinalStateHash)
            {
                errors.WriteLine($"lockdown: the replay {Options.Replay} ended in another state than its recording (state {FinalStateHash:x16}, recorded {Replayed.FinalStateHash:x16}); it does not play the same game here.");
                return ExitCodes.Failed;
            }
        }
        if (Options.Record is { } path && LevelPlay.Of(Game.Engine)!.Recording() is { } recording)
        {
            try
            {
                recording.Save(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"lockdown: the run could not be recorded to {path}: {ex.Message}");
            }
        }
        return run.ExitCode;
    }

    private static Scene LoadFirst(HeadlessHost host)
    {
        var first = host.Scenes.BuildList.At(0)
                    ?? throw new SceneDataException(SceneList.FileName, "$.scenes", "the build list is empty, so there is no scene to start in");
        return host.Scenes.LoadNow(first);
    }
}
