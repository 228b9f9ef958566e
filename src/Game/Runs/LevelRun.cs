using System.Globalization;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// Watches one run of a level of the gameplay scene and keeps its score: won once the in-level manager's
/// <see cref="GameManager.LevelComplete"/> has run, lost once its game over has run or when the time limit passes
/// first. It counts the simulated time since the run began, the damage the player took, the player's shots (its
/// fire events) and the enemies that died. It looks at the game after routines and tweens each frame, so a death
/// is seen before the body is removed at the end of that frame.
/// </summary>
public sealed class LevelRun : IEngineSystem
{
    /// <summary>Ten simulated minutes: a level not won by then counts as lost.</summary>
    public const double DefaultTimeLimit = 600;

    public enum Result
    {
        Playing = 0,
        Won = 1,
        Lost = 2,
        TimeLimit = 3,
    }

    private readonly Engine _engine;
    private readonly EnabledSet<Subject> _subjects;
    private readonly HashSet<Subject> _dead = new(ReferenceEqualityComparer.Instance);
    private GameManager? _manager;
    private Subject? _player;
    private int _damageAtStart;
    private int _hitsAtStart;

    private LevelRun(Engine engine, int level, string label, double timeLimit)
    {
        _engine = engine;
        Level = level;
        Label = label;
        TimeLimit = timeLimit;
        _subjects = engine.Enabled<Subject>();
        Difficulty = SettingsService.DifficultyOf(engine);
    }

    /// <summary>Starts watching the level that the gameplay scene now loaded plays.</summary>
    public static LevelRun Watch(Engine engine, int level, double timeLimit = DefaultTimeLimit) =>
        Watch(engine, level, level.ToString(CultureInfo.InvariantCulture), timeLimit);

    /// <summary>Starts watching a level the summary names by <paramref name="label"/> (a player's level by its name).</summary>
    public static LevelRun Watch(Engine engine, int level, string label, double timeLimit)
    {
        var run = new LevelRun(engine, level, label, timeLimit);
        engine.AddSystem(run);
        return run;
    }

    /// <summary>The numbered level played; 0 for a player's own level.</summary>
    public int Level { get; }

    /// <summary>What the summary calls the level: its number, or a player's level's name.</summary>
    public string Label { get; }

    /// <summary>The difficulty the level was built with.</summary>
    public Difficulty Difficulty { get; }

    public Result Outcome { get; private set; }

    public bool Finished => Outcome != Result.Playing;

    /// <summary>Called once, in the frame the outcome is decided.</summary>
    public event Action<LevelRun>? Ended;

    /// <summary>Simulated seconds after which a run not yet won counts as lost.</summary>
    public double TimeLimit { get; set; }

    /// <summary>Simulated seconds since the run began: the lengths of the frames it has seen, the first included.</summary>
    public double Seconds { get; private set; }

    /// <summary>Scaled seconds since the run began: the time played, without pauses.</summary>
    public double PlaySeconds { get; private set; }

    public int DamageTaken => _player is null ? 0 : _player.Stats.DamageTaken - _damageAtStart;

    /// <summary>The player's hits on others (each pellet of a shotgun's shot counts).</summary>
    public int Hits => _player is null ? 0 : _player.Stats.ShotsConnected - _hitsAtStart;

    /// <summary>The share of the player's shots that hit, at most 1 (a shotgun's pellets can all hit).</summary>
    public double Accuracy => Shots == 0 ? 0 : Math.Min(1, Hits / (double)Shots);

    public int Shots { get; private set; }

    public int Kills => _dead.Count;

    /// <summary>0 for a won level, 1 for a lost one.</summary>
    public int ExitCode => Outcome == Result.Won ? 0 : 1;

    /// <summary>The one line a run reports, e.g. "level 3: won in 212.4 s, damage taken 140, shots 388, kills 23".</summary>
    public string Summary
    {
        get
        {
            string result = Outcome switch
            {
                Result.Won => "won",
                Result.TimeLimit => "lost (time limit)",
                Result.Lost => "lost",
                _ => "playing",
            };
            return string.Create(CultureInfo.InvariantCulture,
                $"level {Label}: {result} in {Seconds:0.0} s, damage taken {DamageTaken}, shots {Shots}, kills {Kills}");
        }
    }

    SystemStages IEngineSystem.Stages => SystemStages.Animation;

    void IEngineSystem.Animate(float delta)
    {
        if (Finished) return;
        // Summed frame by frame, so a run begun inside a frame (a scene entered from the menus) counts that frame
        // as a run begun before it does, and its replay reads the same.
        Seconds += _engine.Time.UnscaledDeltaTime;
        PlaySeconds += _engine.Time.DeltaTime;
        if (_manager is null && !FindManager()) return;
        CountDeaths();
        var manager = _manager!;
        // A level already won before does not report its completion again, but its goal still marks it done.
        if (manager.HasCompleted || manager.isCompleted) End(Result.Won);
        else if (manager.isOver) End(Result.Lost);
        else if (Seconds >= TimeLimit) End(Result.TimeLimit);
    }

    private bool FindManager()
    {
        foreach (var c in _engine.AllComponents)
        {
            if (c is not GameManager { IsActiveAndEnabled: true } manager) continue;
            _manager = manager;
            _player = manager.ply;
            if (_player is not null)
            {
                _damageAtStart = _player.Stats.DamageTaken;
                _hitsAtStart = _player.Stats.ShotsConnected;
                _player.OnFire += CountShot;
            }
            return true;
        }
        return false;
    }

    private void CountShot(Subject shooter) => Shots++;

    private void CountDeaths()
    {
        if (_player is null) return;
        foreach (var s in _subjects)
        {
            if (s.IsDead && s != _player && !StaticUtil.SameTeam(s, _player)) _dead.Add(s);
        }
    }

    private void End(Result outcome)
    {
        Outcome = outcome;
        if (_player is not null) _player.OnFire -= CountShot;
        // A decided run needs no more frames, and the engine then holds nothing of the level through it.
        _engine.RemoveSystem(this);
        Ended?.Invoke(this);
    }
}
