/*
 * Ties a room's doors to the spawners it creates. OnTriggerEnter makes each Spawner, hands it this
 * trigger as Owner and starts the CloseDoors and VictoryLoop routines. The spawners report their
 * enemies back through AddToEnemies, while VictoryLoop prunes both lists and starts OpenDoors once
 * both are empty. RemoveGone is also used by EnemySpawner, so its idea of a gone enemy governs
 * both kinds of encounter.
 */
using System.Collections;
using Platform.Physics;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// A room's encounter: the first approved entry into the volume makes a spawner at each spawn point, locks and
/// closes the room's doors, then twice a second checks whether the spawners are gone and all their enemies dead;
/// then it unlocks and opens the doors and stays inert.
/// </summary>
[SceneComponent]
public sealed class SpawnTrigger : Component, ITriggerReceiver
{
    public const string NoSpawnPointsWarning = "Spawn Trigger Warning: No spawn points are specified so this trigger effectively does nothing.";
    public const string NoSpawnerPrefabError = "Spawn Trigger Error: You specify a spawn point, but no Spawner Prefab. Can't proceed without a valid Prefab of the Spawner that you to create.";

    public int CanUseThis;
    public Door?[] DoorsToAffect = [];
    public SceneObject?[] SpawnPoints = [];
    /// <summary>
    /// Paired by index with SpawnPoints: entry 2 is spawned at point 2, and entries past the last
    /// point are ignored.
    /// </summary>
    [SpawnsWithOwner] public List<SceneObject?> SpawnerPrefabs = [];

    private List<Spawner> _remainingSpawners = [];
    private List<Subject?> _remainingEnemies = [];
    private bool _started;
    private Wait? _cleanWait;

    public bool Started => _started;

    public IReadOnlyList<Spawner> RemainingSpawners => _remainingSpawners;

    public IReadOnlyList<Subject?> RemainingEnemies => _remainingEnemies;

    public override void ResetToDefaults()
    {
        CanUseThis = 0;
        DoorsToAffect = [];
        SpawnPoints = [];
        SpawnerPrefabs = [];
    }

    protected override void OnCreate()
    {
        _cleanWait = Wait.Seconds(0.5f);
        _remainingSpawners = [];
        _remainingEnemies = [];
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

    public void AddToEnemies(SceneObject enemy) => _remainingEnemies.Add(enemy.GetComponent<Subject>());

    public void OnTriggerEnter(Collider other)
    {
        if (_started) return;
        if (!StaticUtil.LayerMatchTest(CanUseThis, other.SceneObject)) return;
        // Set before the checks below, so a badly configured trigger reports its problem once
        // instead of on every entry.
        _started = true;
        if (SpawnPoints.Length == 0)
        {
            Engine.Log.Warning(NoSpawnPointsWarning, SceneObject);
            return;
        }
        for (int i = 0; i < SpawnPoints.Length; i++)
        {
            // A list shorter than the spawn points counts as a missing template: the room still locks and clears.
            var template = i < SpawnerPrefabs.Count ? SpawnerPrefabs[i] : null;
            if (template is null || !template.IsAlive)
            {
                Engine.Log.Error(NoSpawnerPrefabError, SceneObject);
                // Ends the loop instead of skipping one point: with three points and a null second
                // template, only the first point gets a spawner, and the routines below still run.
                break;
            }
            var point = SpawnPoints[i];
            var at = SceneObject.Exists(point) ? point!.Transform : Transform;
            var copy = StaticUtil.Spawn(template, at.Position, at.Rotation);
            var spawner = copy?.GetComponent<Spawner>();
            if (spawner is null)
            {
                Engine.Log.Error($"Spawn Trigger Error: the Spawner Prefab '{template.Name}' has no Spawner component.", SceneObject);
                return;
            }
            _remainingSpawners.Add(spawner);
            // Needed before the spawner's first wave, because Spawner.SpawnWave creates no enemy
            // while Owner is null.
            spawner.Owner = this;
        }
        // Started ahead of VictoryLoop, whose first check can already open the doors when no
        // spawner was made; the reverse order could leave them locked.
        StartRoutine(CloseDoors());
        StartRoutine(VictoryLoop());
    }

    /// <summary>
    /// An iterator: calling it directly runs nothing, and the doors change only when StartRoutine
    /// steps through it.
    /// </summary>
    public IEnumerator CloseDoors()
    {
        foreach (var door in DoorsToAffect)
        {
            if (door is null) continue;
            door.Locked = true;
            door.Close();
        }
        yield break;
    }

    public IEnumerator OpenDoors()
    {
        foreach (var door in DoorsToAffect)
        {
            if (door is null) continue;
            door.Locked = false;
            door.Open();
        }
        yield break;
    }

    public IEnumerator VictoryLoop()
    {
        while (true)
        {
            RemoveGone(_remainingEnemies);
            for (int i = _remainingSpawners.Count - 1; i >= 0; i--)
            {
                if (!_remainingSpawners[i].IsAlive) _remainingSpawners.RemoveAt(i);
            }
            // Both lists must be empty, since a living spawner between waves may have no enemies
            // yet still add some. A fixed-count spawner registers its last wave before despawning
            // itself, so those enemies are already listed when it disappears.
            if (_remainingSpawners.Count == 0 && _remainingEnemies.Count == 0)
            {
                StartRoutine(OpenDoors());
                yield break;
            }
            yield return _cleanWait;
        }
    }

    /// <summary>Drops entries that are empty, destroyed or dead; walks backwards so neighbours are both seen.</summary>
    internal static void RemoveGone(List<Subject?> enemies)
    {
        for (int i = enemies.Count - 1; i >= 0; i--)
        {
            var e = enemies[i];
            // A Subject counts as gone once IsDead is set, even while its object still exists: a
            // living enemy, a null and a dead one leave just the first.
            if (e is null || !e.IsAlive || e.IsDead) enemies.RemoveAt(i);
        }
    }
}
