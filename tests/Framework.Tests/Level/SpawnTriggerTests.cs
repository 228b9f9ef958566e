/*
 * Checks the life of a locked room: a SpawnTrigger that is entered locks its doors, creates
 * spawners at its spawn points and opens the doors again when the fight is over. Build sets up the
 * room with its walker outside, and Room.Enter moves the walker in. The room clears when both the
 * spawners and the enemies are gone, so a pause between waves must not open it. The remaining
 * tests cover repeated entry, foreign layers and incomplete spawner or spawn point lists.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Level;

public sealed class SpawnTriggerTests
{
    /// <summary>
    /// The door volumes span z = -2 to 2 and 10 to 14, so a walker at either position stays out of
    /// them and does not work the doors itself.
    /// </summary>
    private static readonly Vector3 Inside = new(0, 1, 6);
    private static readonly Vector3 Outside = new(0, 1, -10);

    private sealed class Room
    {
        public required Rooms Rooms { get; init; }
        public required SpawnTrigger Trigger { get; init; }
        public required Door[] Doors { get; init; }
        public required SceneObject Walker { get; init; }

        public void Enter() => Walker.Transform.Position = Inside;
    }

    /// <summary>A room with two doors and a trigger at <see cref="Inside"/>; the walker waits outside.</summary>
    private static Room Build(int spawnPoints, params SceneObject?[] spawnerTemplates)
    {
        var rooms = new Rooms();
        // One door starts open and one closed, so the tests cover locking and release for both
        // kinds.
        var doors = new[] { rooms.Door(new Vector3(0, 1.5f, 0)), rooms.Door(new Vector3(0, 1.5f, 12), d => d.StartClosed = true) };
        var obj = rooms.Volume("trigger", Inside, new Vector3(4, 2, 2));
        var trigger = new SpawnTrigger();
        trigger.ResetToDefaults();
        trigger.CanUseThis = Rooms.PlayerMask;
        trigger.DoorsToAffect = doors;
        // Sized by the caller apart from the template list, so a test can give no points, or more
        // points than templates.
        trigger.SpawnPoints = new SceneObject?[spawnPoints];
        for (int i = 0; i < spawnPoints; i++)
        {
            var point = rooms.Engine.CreateObject("spawn point " + i);
            point.Transform.Position = new Vector3(-3 + 6 * i, 0, 8);
            trigger.SpawnPoints[i] = point;
        }
        trigger.SpawnerPrefabs = [.. spawnerTemplates];
        obj.Attach(trigger);
        return new Room { Rooms = rooms, Trigger = trigger, Doors = doors, Walker = rooms.Walker(Outside) };
    }

    /// <summary>
    /// The second wave follows the first by 2 s, and the spawner removes itself together with that
    /// last wave.
    /// </summary>
    private static SceneObject TwoWaves(string enemy) => Rooms.SpawnerTemplate(s =>
    {
        s.FixedWaveCount = 2;
        s.TimeBetweenWaves = 2;
    }, (Rooms.EnemyTemplate(enemy), 2));

    [Fact]
    public void TheRoomLocksOnEntryAndOpensWithinHalfASecondOfTheLastDeathOnceItsSpawnersAreGone()
    {
        var room = Build(2, TwoWaves("a"), TwoWaves("b"));
        var rooms = room.Rooms;
        rooms.Run(1.2f);
        // Doors that do not start closed are unlocked and opened at the start; with nobody near they close again.
        Assert.All(room.Doors, d => Assert.False(d.Locked));
        Assert.False(room.Doors[0].IsOpen || room.Doors[0].IsMoving);

        room.Enter();
        rooms.Frames(2);
        Assert.True(room.Trigger.Started);
        Assert.All(room.Doors, d => Assert.True(d.Locked));
        Assert.Equal(2, room.Trigger.RemainingSpawners.Count);
        Assert.Equal((2, 2), (rooms.Alive("a"), rooms.Alive("b")));

        // The first wave dies, but the spawners still have a wave to come: the room stays locked.
        rooms.KillAll("a");
        rooms.KillAll("b");
        // 1.5 s after the kill is still before the second wave: no enemy is alive, yet the pending
        // spawners keep the doors locked.
        rooms.Run(1.5f);
        Assert.All(room.Doors, d => Assert.True(d.Locked));
        // About 2.5 s after entry the second wave is out and both spawners are gone; from here the
        // enemies alone hold the doors.
        rooms.Run(1);
        Assert.Equal((2, 2), (rooms.Alive("a"), rooms.Alive("b")));
        Assert.Empty(room.Trigger.RemainingSpawners);

        // Clearing one spawner's enemies is not enough, as the other two still live.
        rooms.KillAll("a");
        rooms.Run(1);
        Assert.All(room.Doors, d => Assert.True(d.Locked));
        rooms.KillAll("b");
        int frames = 0;
        // The limit of 100 frames ends the loop if the doors never unlock; the range check below
        // then reports the failure.
        while (room.Doors[0].Locked && frames < 100)
        {
            rooms.Frames(1);
            frames++;
        }
        // Zero frames would fail the lower bound: the release comes from a periodic check after
        // the death, not at the death itself. The extra Dt allows for the frame in which that
        // check falls.
        Assert.InRange(frames * World.Dt, 0.01f, 0.5f + World.Dt);
        Assert.All(room.Doors, d => Assert.False(d.Locked));
        Assert.All(room.Doors, d => Assert.True(d.IsMoving));
        Assert.Empty(room.Trigger.RemainingEnemies);
    }

    [Fact]
    public void ASecondEntryChangesNothingAndOtherLayersNeverStartIt()
    {
        var room = Build(1, Rooms.SpawnerTemplate(s => s.FixedWaveCount = 1, (Rooms.EnemyTemplate("a"), 1)));
        var rooms = room.Rooms;
        var stranger = rooms.Walker(Outside, layer: 9);
        rooms.Frames(2);
        stranger.Transform.Position = Inside;
        rooms.Frames(3);
        Assert.False(room.Trigger.Started);
        room.Enter();
        rooms.Frames(3);
        Assert.Equal(1, rooms.Alive("a"));
        // The enemy is left alive, so a second start would show as a count of 2.
        room.Walker.Transform.Position = Outside;
        rooms.Frames(3);
        room.Enter();
        rooms.Run(1);
        Assert.Equal(1, rooms.Alive("a"));
        Assert.All(room.Doors, d => Assert.True(d.Locked));
    }

    /// <summary>
    /// With nowhere to put a spawner no fight can begin, and locking the doors would shut the
    /// walker in for good.
    /// </summary>
    [Fact]
    public void WithoutSpawnPointsItWarnsAndLeavesTheDoorsAlone()
    {
        var room = Build(0, Rooms.SpawnerTemplate(_ => { }, (Rooms.EnemyTemplate("a"), 1)));
        room.Rooms.Run(1);
        room.Enter();
        room.Rooms.Run(1);
        Assert.True(room.Rooms.World.Log.Contains(LogLevel.Warning, SpawnTrigger.NoSpawnPointsWarning));
        Assert.All(room.Doors, d => Assert.False(d.Locked));
        Assert.Equal(0, room.Rooms.Alive("a"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingSpawnerTemplateStopsTheSpawnersButTheRoomStillLocksAndClears(bool shortList)
    {
        var first = Rooms.SpawnerTemplate(s => s.FixedWaveCount = 1, (Rooms.EnemyTemplate("a"), 2));
        // The second spawn point lacks a template either because the list is too short or because
        // its entry is null; both must end in the same logged error.
        var room = shortList ? Build(2, first) : Build(2, first, null);
        var rooms = room.Rooms;
        rooms.Run(1);
        room.Enter();
        rooms.Frames(2);
        Assert.True(rooms.World.Log.Contains(LogLevel.Error, SpawnTrigger.NoSpawnerPrefabError));
        Assert.Equal(2, rooms.Alive("a"));
        Assert.All(room.Doors, d => Assert.True(d.Locked));
        rooms.KillAll("a");
        // The first spawner's enemies still count, so their death releases the doors at the next
        // check, at most half a second later.
        rooms.Run(0.6f);
        Assert.All(room.Doors, d => Assert.False(d.Locked));
    }
}
