using System.Collections;
using System.Numerics;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// A spawner made by a room's <see cref="SpawnTrigger"/>: a wave at its first frame, then one per period, either a
/// fixed number of waves (then it removes itself) or until something destroys it. Every enemy goes to the trigger,
/// which decides when the room is clear; without a trigger it spawns nothing.
/// </summary>
[SceneComponent]
public sealed class Spawner : Component
{
    public enum SpawnerStyle
    {
        FixedCount = 0,
        Destroyable = 1,
    }

    [SpawnsWithOwner] public List<SceneObject?> EnemyPrefabs = [];
    [ConfigRange(0, ConfigLimits.Crowd)] public List<int> EnemyCounts = [];
    public List<SceneObject?> Positions = [];
    [ConfigRange(0, ConfigLimits.Wait)] public float TimeBetweenWaves;
    public SpawnerStyle SpawnerType = SpawnerStyle.FixedCount;
    [RuntimeState] public SpawnTrigger? Owner;
    [ConfigRange(0, ConfigLimits.Waves)] public int FixedWaveCount;
    public bool Completed;

    private readonly List<KeyValuePair<SceneObject?, int>> _enemyReferences = [];
    private int _curWave;
    private Wait? _waveGap;

    /// <summary>Template to copies per wave, in the order the wave spawns them.</summary>
    public IReadOnlyList<KeyValuePair<SceneObject?, int>> EnemyReferences => _enemyReferences;

    public int CurrentWave => _curWave;

    public override void ResetToDefaults()
    {
        EnemyPrefabs = [];
        EnemyCounts = [];
        Positions = [];
        TimeBetweenWaves = 5;
        SpawnerType = SpawnerStyle.FixedCount;
        FixedWaveCount = 1;
        Completed = false;
    }

    protected override void OnCreate()
    {
        WaveComposition.Build(EnemyPrefabs, EnemyCounts, _enemyReferences, this);
        _waveGap = Wait.Seconds(TimeBetweenWaves);
    }

    protected override void OnEnable()
    {
        Completed = false;
        _curWave = 0;
    }

    protected override void OnStart() => StartRoutine(SpawnerLoop());

    [EventCallable]
    public void ActivateSpawner() => StartRoutine(SpawnerLoop());

    public void SpawnWave()
    {
        bool warned = false;
        foreach (var (template, count) in _enemyReferences)
        {
            for (int i = 0; i < count; i++)
            {
                var (position, rotation) = SpawnPoint(Positions, this, ref warned);
                if (Owner is null) continue;
                var copy = StaticUtil.Spawn(template, position, rotation);
                if (copy is not null) Owner.AddToEnemies(copy);
            }
        }
    }

    private IEnumerator SpawnerLoop()
    {
        while (!Completed)
        {
            _curWave++;
            SpawnWave();
            if (SpawnerType == SpawnerStyle.FixedCount && _curWave >= FixedWaveCount)
            {
                StaticUtil.DeSpawn(SceneObject);
                yield break;
            }
            yield return _waveGap;
        }
    }

    /// <summary>
    /// A random spawn point's position and rotation. Without any, the spawner's own place serves, with one warning per
    /// wave, so a level missing its points still gets its enemies.
    /// </summary>
    internal static (Vector3 Position, Quaternion Rotation) SpawnPoint(List<SceneObject?> positions, Component spawner, ref bool warned)
    {
        if (positions.Count == 0)
        {
            if (!warned)
            {
                spawner.Engine.Log.Warning($"{spawner.GetType().Name} Warning: no spawn positions are set, so enemies appear at the spawner itself.", spawner.SceneObject);
                warned = true;
            }
            return (spawner.Transform.Position, spawner.Transform.Rotation);
        }
        var point = positions[spawner.Engine.Random.Range(0, positions.Count)];
        if (point is null || !point.IsAlive) return (spawner.Transform.Position, spawner.Transform.Rotation);
        return (point.Transform.Position, point.Transform.Rotation);
    }
}
