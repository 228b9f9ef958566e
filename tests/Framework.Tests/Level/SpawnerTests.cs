/*
 * Checks the Spawner that a trigger creates: when its waves come, when it removes itself, where
 * enemies appear and what it does with faulty lists. Placed copies a spawner template into the
 * scene and normally gives it an owner, because without one no enemy is spawned. The first wave
 * comes in the first frame after that, so a test can still change the owner or the transform
 * before it advances the room.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Level;

public sealed class SpawnerTests
{
    /// <summary>A spawner placed straight in the scene, owned by a trigger that is never entered.</summary>
    private static Spawner Placed(Rooms rooms, Action<Spawner> configure, bool owned = true, params (SceneObject, int)[] wave)
    {
        var trigger = new SpawnTrigger();
        trigger.ResetToDefaults();
        rooms.Engine.CreateObject("trigger").Attach(trigger);
        // SpawnerTemplate calls configure after adding the point and the wave, so a test can clear
        // or replace those lists.
        var spawner = rooms.Engine.Spawn(Rooms.SpawnerTemplate(configure, wave)).GetComponent<Spawner>()!;
        if (owned) spawner.Owner = trigger;
        return spawner;
    }

    [Fact]
    public void FixedCountSpawnsEveryPeriodAndRemovesItselfAfterTheLastWave()
    {
        var rooms = new Rooms();
        var a = Rooms.EnemyTemplate("a");
        var spawner = Placed(rooms, s =>
        {
            s.FixedWaveCount = 3;
            s.TimeBetweenWaves = 2;
        }, wave: (a, 1));
        var seen = new List<(float Time, int Count, bool SpawnerAlive)>();
        for (int frame = 0; frame < 400; frame++)
        {
            rooms.Frames(1);
            int count = rooms.Alive("a");
            // Records a row just when a value changes. The empty-list test must come first, since
            // seen[^1] needs an element.
            if (seen.Count == 0 || seen[^1].Count != count || seen[^1].SpawnerAlive != spawner.IsAlive)
                seen.Add((rooms.Engine.Time.Time, count, spawner.IsAlive));
        }
        Assert.Equal(3, rooms.Alive("a"));
        Assert.Equal(3, seen.Count);
        // The first row is taken after one frame and already has one enemy: the first wave does
        // not wait for a period.
        Assert.Equal((1, true), (seen[0].Count, seen[0].SpawnerAlive));
        Assert.Equal((2, true), (seen[1].Count, seen[1].SpawnerAlive));
        // The third wave and the removal land in the same frame.
        Assert.Equal((3, false), (seen[2].Count, seen[2].SpawnerAlive));
        // A wave falls on the first frame at or after its due time, so the gap can exceed 2 s
        // slightly but not fall below it.
        Assert.InRange(seen[1].Time - seen[0].Time, 2f, 2.05f);
        Assert.InRange(seen[2].Time - seen[1].Time, 2f, 2.05f);
    }

    /// <summary>
    /// The count is compared after a wave has been spawned, so 0 gives the same single wave as 1.
    /// Three seconds would hold several more waves at this period.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void AFixedCountSpawnerMakesAtLeastOneWave(int fixedWaves, int expectedWaves)
    {
        var rooms = new Rooms();
        var spawner = Placed(rooms, s =>
        {
            s.FixedWaveCount = fixedWaves;
            s.TimeBetweenWaves = 0.5f;
        }, wave: (Rooms.EnemyTemplate("a"), 2));
        rooms.Run(3);
        Assert.Equal(2 * expectedWaves, rooms.Alive("a"));
        Assert.False(spawner.IsAlive);
    }

    [Fact]
    public void AWaveSpawnsEachTemplateItsCountInListOrderAndHandsThemToTheOwner()
    {
        var rooms = new Rooms();
        var order = new List<string>();
        var trigger = new SpawnTrigger();
        rooms.Engine.CreateObject("trigger").Attach(trigger);
        var spawner = Placed(rooms, s => s.FixedWaveCount = 1, owned: false, (Rooms.EnemyTemplate("A"), 2), (Rooms.EnemyTemplate("B"), 1));
        // Replaces the trigger that Placed would have assigned, so that the test can read the list
        // the enemies are handed to.
        spawner.Owner = trigger;
        rooms.Frames(1);
        foreach (var s in trigger.RemainingEnemies) order.Add(s!.SceneObject.Name);
        Assert.Equal(["A", "A", "B"], order);
        // References are kept per template, not per enemy: two entries for three enemies.
        Assert.Equal(["A", "B"], spawner.EnemyReferences.Select(e => e.Key!.Name));
        // The spawner stands at the origin and its point is one unit ahead of it.
        Assert.All(trigger.RemainingEnemies, e => Assert.Equal(new Vector3(0, 0, 1), e!.Transform.Position));
    }

    [Fact]
    public void WithoutAnOwnerNothingIsSpawned()
    {
        var rooms = new Rooms();
        var spawner = Placed(rooms, s =>
        {
            s.SpawnerType = Spawner.SpawnerStyle.Destroyable;
            s.TimeBetweenWaves = 0.5f;
        }, owned: false, (Rooms.EnemyTemplate("a"), 3));
        rooms.Run(2);
        Assert.Equal(0, rooms.Alive("a"));
        Assert.True(spawner.IsAlive);
        // The waves are still counted: 2 s at a period of 0.5 s gives at least four, though none
        // brings an enemy.
        Assert.True(spawner.CurrentWave >= 4);
    }

    [Fact]
    public void WithoutSpawnPointsEnemiesAppearAtTheSpawnerWithOneWarningPerWave()
    {
        var rooms = new Rooms();
        var spawner = Placed(rooms, s =>
        {
            s.Positions.Clear();
            s.FixedWaveCount = 2;
            s.TimeBetweenWaves = 1;
        }, wave: (Rooms.EnemyTemplate("a"), 3));
        // Must happen before the first frame, which spawns the first wave at this place.
        spawner.Transform.Position = new Vector3(4, 0, 2);
        spawner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        // The waves come at about 0 and 1 s, so 1.5 s covers both: 2 * 3 = 6 enemies and two
        // warnings, not one for each enemy.
        rooms.Run(1.5f);
        var enemies = rooms.Enemies("a");
        Assert.Equal(6, enemies.Count);
        Assert.All(enemies, e => Assert.Equal(new Vector3(4, 0, 2), e.Transform.Position));
        Assert.All(enemies, e => Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1), e.Transform.Rotation));
        Assert.Equal(2, rooms.World.Log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACompositionStopsAtAnEntryWithoutCountOrListedTwice(bool duplicate)
    {
        var rooms = new Rooms();
        var a = Rooms.EnemyTemplate("a");
        var b = Rooms.EnemyTemplate("b");
        var spawner = Placed(rooms, s =>
        {
            // Reading stops at the faulty entry, the second "a" or the "b" without a count. In the
            // first case "b" is valid but comes after the stop, so it is lost too.
            s.EnemyPrefabs = duplicate ? [a, a, b] : [a, b];
            s.EnemyCounts = duplicate ? [1, 1, 1] : [1];
        });
        rooms.Frames(1);
        Assert.Single(spawner.EnemyReferences);
        Assert.Equal(1, rooms.Alive("a"));
        Assert.Equal(0, rooms.Alive("b"));
        Assert.Equal(1, rooms.World.Log.Count(LogLevel.Error));
    }
}
