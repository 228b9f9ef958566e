using System.Globalization;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;
using Varnel;

/// <summary>
/// Every entry of the gameplay scene starts a level play: it seeds the random source (with the seed asked for, or
/// with one drawn from it), lets the physics start on a whole step and the input on no history, begins watching the run (<see cref="LevelRun"/>)
/// and records the input from that frame on. A level played from the menus is therefore as repeatable as one
/// started from the command line, and a win can be kept as the level's best run and played back into the same game.
/// One per engine.
/// </summary>
public sealed class LevelPlay
{
    private readonly Engine _engine;

    private LevelPlay(Engine engine) => _engine = engine;

    /// <summary>The seed the next entry of the gameplay scene plays with; when unset, one is drawn.</summary>
    public int? NextSeed { get; set; }

    /// <summary>Off while a recorded run plays: its input is not recorded again.</summary>
    public bool Records { get; set; } = true;

    /// <summary>Set for the next entry when it is a level file reloaded under the player: that play is practice,
    /// and sets no best time (the camera it keeps would not replay).</summary>
    public bool NextIsReload { get; set; }

    /// <summary>Whether this play's win may set the level's best time and keep its run.</summary>
    public bool CountsAsRun { get; private set; }

    /// <summary>God mode of the run, kept in its recording.</summary>
    public bool God { get; set; }

    public int Seed { get; private set; }

    public LevelRun? Run { get; private set; }

    public InputRecorder? Recorder { get; private set; }

    /// <summary>The game's state hash in the frame the run ended.</summary>
    public ulong FinalStateHash { get; private set; }

    /// <summary>Raised when a play has begun, inside the frame its scene entered.</summary>
    public event Action<LevelPlay>? Began;

    public static LevelPlay? Of(Engine engine) => engine.GetService<LevelPlay>();

    public static LevelPlay Install(Engine engine)
    {
        var play = new LevelPlay(engine);
        engine.SetService(play);
        if (engine.GetService<SceneManager>() is { } scenes) scenes.Loader.Entering += play.Enter;
        return play;
    }

    private void Enter(Scene scene)
    {
        Stop();
        if (!string.Equals(scene.Name, CustomLevelSlot.GameplayScene, StringComparison.OrdinalIgnoreCase)) return;
        Seed = NextSeed ?? (int)_engine.Random.NextUInt();
        NextSeed = null;
        _engine.Random.Reseed(Seed);
        _engine.ResetPhysicsPhase();
        _engine.Input.ForgetHistory();
        FinalStateHash = 0;
        CountsAsRun = Records && !NextIsReload;
        NextIsReload = false;
        var custom = CustomLevelSlot.Of(_engine)?.Current;
        // A scene loaded without a progress store (a test's) plays level 0 for the watch's label.
        int level = custom is null && _engine.GetService<KeyValueStore>() is not null ? Preference.For(_engine).Level : 0;
        Run = LevelRun.Watch(_engine, level, custom?.Name ?? level.ToString(CultureInfo.InvariantCulture), LevelRun.DefaultTimeLimit);
        Run.Ended += _ => FinalStateHash = GameStateHash.Of(_engine);
        if (Records) Recorder = new InputRecorder(_engine);
        Began?.Invoke(this);
    }

    private void Stop()
    {
        if (Run is { Finished: false } unfinished) _engine.RemoveSystem(unfinished);
        Run = null;
        Recorder?.Dispose();
        Recorder = null;
    }

    /// <summary>The run as a recording, once it has ended; null while it plays or when it was not recorded.</summary>
    public RunRecording? Recording()
    {
        if (Run is not { Finished: true } run || Recorder is not { } recorder) return null;
        var custom = CustomLevelSlot.Of(_engine)?.Current;
        return new RunRecording
        {
            GameVersion = GameVersion.Of(_engine.RequireService<SceneLoader>().ContentRoot),
            Level = run.Level,
            Seed = Seed,
            God = God,
            Difficulty = run.Difficulty,
            Frames = recorder.Frames,
            Summary = run.Summary,
            ExitCode = run.ExitCode,
            CustomName = custom?.Name ?? "",
            CustomText = custom?.Text ?? "",
            FinalStateHash = FinalStateHash,
            Smoothing = [.. _engine.Input.Smoothing.OrderBy(p => p.Key, StringComparer.Ordinal)],
            Aim = ControlOptions.For(_engine).Aim,
            DoorAssist = ControlOptions.For(_engine).DoorAssist,
            Inputs = recorder.Inputs,
        };
    }

    /// <summary>God mode: the players of the scene cannot be hurt (the damage they are dealt is still counted).</summary>
    public static void MakePlayersUnhurtable(Engine engine)
    {
        foreach (var c in engine.AllComponents)
        {
            if (c is Subject s && s.GetController() is not null) s.GodMode = true;
        }
    }

    /// <summary>Keeps the ended run as the best run of <paramref name="key"/>, replacing the one before.</summary>
    public void KeepAsBest(string key)
    {
        if (BestTimes.Of(_engine) is not { } best || Recording() is not { } recording) return;
        var path = best.ReplayPath(key);
        try
        {
            recording.Save(path);
            _engine.Log.Info($"The best run of {key} is kept in {path}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"The best run of {key} could not be kept in {path}: {ex.Message}");
        }
    }
}
