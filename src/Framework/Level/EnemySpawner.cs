/*
 * Runs an encounter from one flag and a frame timer. OnCreate turns the configured prefabs and
 * counts into pairs, OnTriggerEnter only sets _startedAndWorking, and OnUpdate then calls
 * CleanList, CheckForVictory and SpawnWave in that order. SpawnWave fills _remainingEnemies, whose
 * cleaned length feeds both the victory test and the enemy cap. Pruning and the choice of fixed
 * positions come from SpawnTrigger.RemoveGone and Spawner.SpawnPoint, so a change there alters
 * this class too.
 */
using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// A stand-alone spawner with its own trigger volume, enemy list, victory rule and doors. The first approved entry
/// starts it for good; from then on every period it drops the dead, tests victory and, short of it, spawns a wave
/// while fewer than <see cref="MaxEnemyCount"/> enemies remain. On victory it opens its doors.
/// </summary>
[SceneComponent]
public sealed class EnemySpawner : Component, ITriggerReceiver
{
    public enum VictoryStyle
    {
        SpawnerIsDead = 0,
        NoEnemiesLeft = 1,
        LastWaveNoEnemies = 2,
    }

    public enum PositionStyle
    {
        FixedPositions = 0,
        RandomInRadius = 1,
    }

    [SpawnsWithOwner] public List<SceneObject?> EnemyPrefabs = [];
    [ConfigRange(0, ConfigLimits.Crowd)] public List<int> EnemyCounts = [];
    public List<SceneObject?> Positions = [];
    [ConfigRange(0, ConfigLimits.Wait)] public float TimeBetweenWaves;
    public VictoryStyle VictoryType = VictoryStyle.SpawnerIsDead;
    public PositionStyle PositionType = PositionStyle.FixedPositions;
    public SceneObject? DestroyableAvatar;
    public int CanTriggerThis;
    [ConfigRange(0, ConfigLimits.Waves)] public int NumberOfWaves;
    /// <summary>
    /// Checked before a wave, not per enemy: with a cap of 10 and 9 remaining, a wave of 5 still
    /// spawns whole and leaves 14. Zero stops every wave.
    /// </summary>
    [ConfigRange(0, ConfigLimits.Crowd * ConfigLimits.Waves)] public int MaxEnemyCount;
    [ConfigRange(0, ConfigLimits.Distance)] public float SpawnRadius;
    public List<Door?> DoorsToAffect = [];
    [RuntimeState] public bool ReachedVictory;

    private readonly List<KeyValuePair<SceneObject?, int>> _enemyReferences = [];
    private List<Subject?> _remainingEnemies = [];
    private bool _startedAndWorking;
    private int _currentWaveNumber;
    private float _time;

    public IReadOnlyList<KeyValuePair<SceneObject?, int>> EnemyReferences => _enemyReferences;

    public IReadOnlyList<Subject?> RemainingEnemies => _remainingEnemies;

    public bool Started => _startedAndWorking;

    public int CurrentWaveNumber => _currentWaveNumber;

    public override void ResetToDefaults()
    {
        EnemyPrefabs = [];
        EnemyCounts = [];
        Positions = [];
        TimeBetweenWaves = 5;
        VictoryType = VictoryStyle.SpawnerIsDead;
        PositionType = PositionStyle.FixedPositions;
        DestroyableAvatar = null;
        CanTriggerThis = 0;
        NumberOfWaves = 1;
        MaxEnemyCount = 10;
        SpawnRadius = 5;
        DoorsToAffect = [];
    }

    protected override void OnCreate()
    {
        WaveComposition.Build(EnemyPrefabs, EnemyCounts, _enemyReferences, this);
        _remainingEnemies = [];
    }

    /// <summary>
    /// Resets only the victory flag and the wave count. _startedAndWorking, _time and the enemy
    /// list keep their values, so a spawner enabled again after its start resumes without a new
    /// entry.
    /// </summary>
    protected override void OnEnable()
    {
        ReachedVictory = false;
        _currentWaveNumber = 0;
    }

    protected override void OnStart()
    {
        foreach (var door in DoorsToAffect)
        {
            if (door is null || door.StartClosed) continue;
            door.Locked = false;
            door.Open();
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (_startedAndWorking) return;
        if (StaticUtil.LayerMatchTest(CanTriggerThis, other.SceneObject)) _startedAndWorking = true;
    }

    protected override void OnUpdate()
    {
        if (!_startedAndWorking || ReachedVictory) return;
        _time += Engine.Time.DeltaTime;
        // The first wave also waits out a period after the entry. With 5 seconds, work is done on
        // the first frame whose total exceeds 5, and the excess is lost when _time returns to 0.
        if (_time <= TimeBetweenWaves) return;
        // Must precede the victory test, which counts list entries and would take enemies already
        // dead for remaining ones.
        CleanList();
        CheckForVictory();
        _time = 0;
        if (!ReachedVictory) SpawnWave();
    }

    /// <summary>
    /// An object without a Subject adds a null entry, which the next CleanList drops, so it cannot
    /// hold up victory.
    /// </summary>
    public void AddToEnemies(SceneObject enemy) => _remainingEnemies.Add(enemy.GetComponent<Subject>());

    public void CleanList() => SpawnTrigger.RemoveGone(_remainingEnemies);

    public void CheckForVictory()
    {
        // With NumberOfWaves at 3, LastWaveNoEnemies can first be met at the check after the third
        // wave, provided the list is empty by then.
        bool met = VictoryType switch
        {
            VictoryStyle.SpawnerIsDead => !SceneObject.Exists(DestroyableAvatar),
            VictoryStyle.NoEnemiesLeft => _remainingEnemies.Count == 0,
            VictoryStyle.LastWaveNoEnemies => _currentWaveNumber >= NumberOfWaves && _remainingEnemies.Count == 0,
            _ => false,
        };
        if (met) ReachedVictory = true;
        // Victory latches: once the flag is set, a later call opens the doors again even if the
        // condition no longer holds.
        if (!ReachedVictory) return;
        OpenDoors();
        if (VictoryType == VictoryStyle.SpawnerIsDead && DestroyableAvatar != SceneObject) StaticUtil.DeSpawn(SceneObject);
    }

    public void SpawnWave()
    {
        // Leaving here comes before the wave is counted, so a period skipped at the cap does not
        // use up one of NumberOfWaves.
        if (_remainingEnemies.Count >= MaxEnemyCount) return;
        // Counting the waves actually spawned is what lets the last-wave rule ever be met.
        bool countsWaves = VictoryType == VictoryStyle.LastWaveNoEnemies;
        if (countsWaves && _currentWaveNumber >= NumberOfWaves) return;
        // Passed by reference through the whole wave, so missing positions are logged once per
        // wave rather than once per enemy.
        bool warned = false;
        foreach (var (template, count) in _enemyReferences)
        {
            for (int i = 0; i < count; i++)
            {
                Vector3 position;
                Quaternion rotation;
                if (PositionType == PositionStyle.RandomInRadius)
                {
                    // The disc is centred on the world's vertical axis; only the height is the spawner's.
                    var p = InsideUnitCircle() * SpawnRadius;
                    position = new Vector3(p.X, Transform.Position.Y, p.Y);
                    rotation = Quaternion.Identity;
                }
                else
                {
                    (position, rotation) = Spawner.SpawnPoint(Positions, this, ref warned);
                }
                var copy = StaticUtil.Spawn(template, position, rotation);
                if (copy is not null) AddToEnemies(copy);
            }
        }
        if (countsWaves) _currentWaveNumber++;
    }

    [EventCallable]
    public void OpenDoors()
    {
        foreach (var door in DoorsToAffect)
        {
            if (door is null) continue;
            door.Locked = false;
            door.Open();
        }
    }

    [EventCallable]
    public void CloseDoors()
    {
        foreach (var door in DoorsToAffect)
        {
            if (door is null) continue;
            door.Locked = true;
            door.Close();
        }
    }

    private Vector2 InsideUnitCircle()
    {
        // Square root of the radius keeps the points uniform over the area, not bunched at the centre.
        float r = MathF.Sqrt(Engine.Random.Value);
        float a = Engine.Random.Range(0f, MathF.PI * 2f);
        // A random value of 0.25 gives r = 0.5, and at angle 0 the point (0.5, 0); SpawnWave
        // scales that by SpawnRadius, so a radius of 5 makes it (2.5, 0).
        return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
    }
}
