/*
 * Checks how an EnemySpawner starts, spawns its waves and decides on victory, in a small simulated
 * room. Arena puts a spawner on a trigger volume; a test then places or moves a walker into that
 * volume and advances the simulation by frames or seconds. The first tick comes one period after
 * the entry, so a run of 1.1 s covers one tick with a small margin. A tick tests the victory rule
 * before it spawns a wave, and several expected counts of zero depend on that order.
 */
using System.Numerics;
using Platform.SceneGraph;
using Varnel;
using static Varnel.EnemySpawner;

namespace Framework.Tests.Level;

public sealed class EnemySpawnerTests
{
    /// <summary>
    /// The volume is 2 units high, so a centre at y = 1 makes it stand on the floor, whose top is
    /// at y = 0.
    /// </summary>
    private static readonly Vector3 Centre = new(0, 1, 10);

    /// <summary>A stand-alone spawner with a volume at <see cref="Centre"/>, a period of 1 s and two spawn points.</summary>
    private static EnemySpawner Arena(Rooms rooms, Action<EnemySpawner> configure, params (SceneObject, int)[] wave)
    {
        var obj = rooms.Volume("arena", Centre, new Vector3(4, 2, 4));
        var spawner = new EnemySpawner();
        spawner.ResetToDefaults();
        spawner.CanTriggerThis = Rooms.PlayerMask;
        spawner.TimeBetweenWaves = 1;
        spawner.MaxEnemyCount = 100;
        for (int i = 0; i < 2; i++)
        {
            var point = rooms.Engine.CreateObject("point" + i);
            point.Transform.Position = new Vector3(-3 + 6 * i, 0, 14);
            spawner.Positions.Add(point);
        }
        foreach (var (template, count) in wave)
        {
            spawner.EnemyPrefabs.Add(template);
            spawner.EnemyCounts.Add(count);
        }
        // Runs after the defaults and lists are filled, so a test can override them, and before
        // Attach, so the spawner enters the scene with its final settings.
        configure(spawner);
        obj.Attach(spawner);
        return spawner;
    }

    /// <summary>
    /// NoEnemiesLeft holds with five waves due because nothing has spawned yet; LastWaveNoEnemies
    /// holds with zero waves due because zero of zero are done.
    /// </summary>
    [Theory]
    [InlineData(VictoryStyle.NoEnemiesLeft, 5)]
    [InlineData(VictoryStyle.LastWaveNoEnemies, 0)]
    public void ARuleMetByAnEmptyListWinsAtTheFirstTickBeforeAnyWave(VictoryStyle rule, int waves)
    {
        var rooms = new Rooms();
        var door = rooms.Door(new Vector3(0, 1.5f, 20), d => d.StartClosed = true);
        var spawner = Arena(rooms, s =>
        {
            s.VictoryType = rule;
            s.NumberOfWaves = waves;
            s.DoorsToAffect = [door];
        }, (Rooms.EnemyTemplate("a"), 2));
        // Time that passes with nobody in the volume must not bring a tick nearer.
        rooms.Run(2);
        Assert.False(door.IsOpen);
        rooms.Walker(Centre);
        // 0.9 s falls short of the one-second period and 0.2 s more passes it, which pins the
        // first tick between the two checks.
        rooms.Run(0.9f);
        Assert.False(spawner.ReachedVictory);
        rooms.Run(0.2f);
        Assert.True(spawner.ReachedVictory);
        Assert.True(door.IsMoving);
        Assert.False(door.Locked);
        Assert.Equal(0, rooms.Alive("a"));
        rooms.Run(3);
        Assert.Equal(0, rooms.Alive("a"));
        Assert.True(spawner.IsAlive);
    }

    [Fact]
    public void TheLastWaveRuleCountsSpawnedWavesStopsAtTheLastAndWinsWhenTheyAreDead()
    {
        var rooms = new Rooms();
        var door = rooms.Door(new Vector3(0, 1.5f, 20), d =>
        {
            d.StartClosed = true;
            d.Locked = true;
        });
        var spawner = Arena(rooms, s =>
        {
            s.VictoryType = VictoryStyle.LastWaveNoEnemies;
            s.NumberOfWaves = 2;
            s.DoorsToAffect = [door];
        }, (Rooms.EnemyTemplate("a"), 2));
        rooms.Walker(Centre);
        rooms.Run(1.1f);
        Assert.Equal((1, 2), (spawner.CurrentWaveNumber, rooms.Alive("a")));
        rooms.Run(1);
        Assert.Equal((2, 4), (spawner.CurrentWaveNumber, rooms.Alive("a")));
        // Three more periods pass with all four enemies alive: the wave number stays at 2, and
        // living enemies hold back the victory.
        rooms.Run(3);
        Assert.Equal((2, 4), (spawner.CurrentWaveNumber, rooms.Alive("a")));
        Assert.False(spawner.ReachedVictory);
        rooms.KillAll("a");
        rooms.Run(1.1f);
        Assert.True(spawner.ReachedVictory);
        Assert.False(door.Locked);
        Assert.True(door.IsMoving || door.IsOpen);
    }

    [Fact]
    public void MaxEnemyCountHoldsBackWholeWavesWithoutCountingThem()
    {
        var rooms = new Rooms();
        var spawner = Arena(rooms, s =>
        {
            s.VictoryType = VictoryStyle.LastWaveNoEnemies;
            s.NumberOfWaves = 10;
            // The limit is compared with the enemies alive before a wave, not after it: the first
            // wave brings 3 + 2 = 5 although the limit is 3.
            s.MaxEnemyCount = 3;
        }, (Rooms.EnemyTemplate("a"), 3), (Rooms.EnemyTemplate("b"), 2));
        rooms.Walker(Centre);
        rooms.Run(1.1f);
        Assert.Equal((3, 2), (rooms.Alive("a"), rooms.Alive("b")));
        rooms.Run(3);
        Assert.Equal((3, 2), (rooms.Alive("a"), rooms.Alive("b")));
        Assert.Equal(1, spawner.CurrentWaveNumber);
        // Three left is still the limit; two is below it, and the next wave may take the count past it.
        rooms.KillAll("b");
        rooms.Run(1.1f);
        Assert.Equal((3, 0), (rooms.Alive("a"), rooms.Alive("b")));
        // One death leaves 2, below the limit of 3, so a whole wave arrives: "a" goes from 2 to 5
        // and "b" from 0 to 2.
        rooms.Enemies("a")[0].Health = 0;
        rooms.Run(1.1f);
        Assert.Equal((5, 2), (rooms.Alive("a"), rooms.Alive("b")));
        Assert.Equal(2, spawner.CurrentWaveNumber);
    }

    [Fact]
    public void OnlyTheFirstApprovedEntryStartsIt()
    {
        var rooms = new Rooms();
        var spawner = Arena(rooms, s => s.VictoryType = VictoryStyle.NoEnemiesLeft, (Rooms.EnemyTemplate("a"), 1));
        // Layer 9 is not in PlayerMask, which has just bit 8 set. The stranger spends two frames
        // 30 units away so that the later move is a real entry into the volume.
        var stranger = rooms.Walker(Centre + new Vector3(0, 0, 30), layer: 9);
        rooms.Frames(2);
        stranger.Transform.Position = Centre;
        rooms.Run(2);
        Assert.False(spawner.Started);
        var walker = rooms.Walker(Centre + new Vector3(0, 0, 30));
        rooms.Frames(2);
        walker.Transform.Position = Centre;
        rooms.Frames(2);
        Assert.True(spawner.Started);
        // Leaving and coming back must not disturb the run that the first entry began.
        walker.Transform.Position = Centre + new Vector3(0, 0, 30);
        rooms.Frames(2);
        walker.Transform.Position = Centre;
        rooms.Run(1.1f);
        Assert.True(spawner.ReachedVictory);
        Assert.Equal(0, rooms.Alive("a"));
    }

    /// <summary>
    /// VictoryType keeps its default here. A missing avatar counts as a destroyed one, so the first
    /// tick wins before a wave is spawned.
    /// </summary>
    [Fact]
    public void SpawnerIsDeadWithoutAnAvatarWinsAtOnceAndRemovesItself()
    {
        var rooms = new Rooms();
        var spawner = Arena(rooms, _ => { }, (Rooms.EnemyTemplate("a"), 1));
        rooms.Walker(Centre);
        rooms.Run(1.2f);
        Assert.True(spawner.ReachedVictory);
        Assert.False(spawner.IsAlive);
        Assert.Equal(0, rooms.Alive("a"));
    }

    [Fact]
    public void SpawnerIsDeadWaitsForItsAvatarAndDeadEnemiesLeaveTheList()
    {
        var rooms = new Rooms();
        var avatar = rooms.Engine.CreateObject("avatar");
        var spawner = Arena(rooms, s => s.DestroyableAvatar = avatar, (Rooms.EnemyTemplate("a"), 3));
        rooms.Walker(Centre);
        rooms.Run(1.1f);
        Assert.Equal(3, spawner.RemainingEnemies.Count);
        var enemies = rooms.Enemies("a");
        enemies[0].Health = 0;
        enemies[1].Health = 0;
        // Called directly, so the dead leave the list without waiting for a tick: 3 - 2 = 1.
        spawner.CleanList();
        Assert.Single(spawner.RemainingEnemies);
        Assert.False(spawner.ReachedVictory);
        // The avatar alone decides this rule: the next tick wins although one enemy is still
        // alive.
        rooms.Engine.Destroy(avatar);
        rooms.Run(1.1f);
        Assert.True(spawner.ReachedVictory);
        Assert.False(spawner.IsAlive);
    }

    [Fact]
    public void RandomInRadiusSpawnsInADiscRoundTheWorldAxisAtTheSpawnersHeight()
    {
        var rooms = new Rooms();
        Arena(rooms, s =>
        {
            // The default rule would win at the first tick, as there is no avatar, and nothing
            // would be spawned to measure.
            s.VictoryType = VictoryStyle.LastWaveNoEnemies;
            s.PositionType = PositionStyle.RandomInRadius;
            s.SpawnRadius = 3;
        }, (Rooms.EnemyTemplate("a"), 40));
        rooms.Walker(Centre);
        rooms.Run(1.1f);
        var enemies = rooms.Enemies("a");
        Assert.Equal(40, enemies.Count);
        Assert.All(enemies, e =>
        {
            var p = e.Transform.Position;
            Assert.Equal(Centre.Y, p.Y);
            // Distance is measured from the world origin, not from the spawner at z = 10; the
            // extra 0.0001 allows for float rounding.
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0, 3.0001f);
            Assert.Equal(Quaternion.Identity, e.Transform.Rotation);
        });
        // Enemies placed round the spawner would average near z = 10. Forty points spread over a
        // disc at the origin average close to 0.
        Assert.InRange(enemies.Average(e => e.Transform.Position.Z), -1.5, 1.5);
    }
}
