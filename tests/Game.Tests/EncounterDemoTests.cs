using System.Numerics;
using Platform.Diagnostics;
using Platform.Headless;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

namespace Game.Tests;

/// <summary>
/// The encounter demo played by its autopilot with an unhurtable player: the first room locks behind it, fills
/// with waves that its shots kill, opens again within half a second of the last death, and the walk goes on
/// through the second room and the arena to the goal, whose event list reports the finish.
/// </summary>
public sealed class EncounterDemoTests
{
    private static int Frames(double seconds) => (int)HeadlessHost.FramesFor(seconds);

    [Fact]
    public void TheScriptedPlayerClearsTheLockedRoomWithItsShotsAndWalksOnToTheGoal()
    {
        var game = new GameHost(seed: 3);
        game.Load("encounter-demo");
        var scene = game.Engine.ActiveScene;
        var player = scene.Find("Player")!.GetComponent<Subject>()!;
        player.GodMode = true;
        var trigger = scene.Find("Room A Trigger")!.GetComponent<SpawnTrigger>()!;
        var doors = new[] { "Door A South", "Door A North" }.Select(n => scene.Find(n)!.GetComponent<Door>()!).ToArray();
        var demo = scene.Find("Encounter Demo")!.GetComponent<EncounterDemo>()!;
        game.Engine.Input.AddDevice(new EncounterAutoplay(game.Engine));

        int frame = 0;
        bool Until(Func<bool> done, double seconds)
        {
            for (int limit = frame + Frames(seconds); frame < limit; frame++)
            {
                if (done()) return true;
                game.Step(1);
            }
            return done();
        }

        Assert.True(Until(() => trigger.Started, 15), $"the player never walked in; it stands at {player.Transform.Position}");
        Assert.All(doors, d => Assert.True(d.Locked));
        game.Step(Frames(1));
        frame += Frames(1);
        Assert.All(doors, d => Assert.False(d.IsOpen || d.IsMoving, "closed behind the player"));
        Assert.True(player.Transform.Position.Z > doors[0].Transform.Position.Z, "inside the room");

        var enemies = new HashSet<Subject>();
        int lastDeath = -1;
        Assert.True(Until(() =>
        {
            foreach (var e in trigger.RemainingEnemies)
            {
                if (e is not null) enemies.Add(e);
            }
            if (lastDeath < 0 && enemies.Count > 0 && enemies.All(e => e.IsDead) && trigger.RemainingSpawners.Count == 0) lastDeath = frame;
            return !doors[0].Locked;
        }, 90), $"the room never opened: {enemies.Count(e => !e.IsDead)} of {enemies.Count} enemies stand");

        // Two waves from each of the two spawners, one enemy each, all shot dead: their whole health went as damage,
        // and the player is the only one here who can hurt them (they share a team).
        Assert.Equal(4, enemies.Count);
        Assert.All(enemies, e => Assert.True(e.IsDead));
        Assert.All(enemies, e => Assert.Equal((int)e.Stats.Health.Max, e.Stats.DamageTaken));
        Assert.True(player.Stats.ShotsConnected >= 4);
        Assert.InRange(frame - lastDeath, 0, Frames(0.5) + 1);
        Assert.All(doors, d => Assert.False(d.Locked));
        game.Step(1);
        Assert.All(doors, d => Assert.True(d.IsMoving, "opening"));

        Assert.True(Until(() => demo.Finished, 120), $"the goal was not reached; the player stands at {player.Transform.Position}");
        Assert.True(game.Engine.Log.Contains(LogLevel.Info, EncounterDemo.FinishedLine));
        Assert.Equal((0, 0), Uncleared(scene));
    }

    [Fact]
    public void ThePlayersTouchOpensTheChestAndFreesItsHealthPack()
    {
        var game = new GameHost(seed: 1);
        game.Load("encounter-demo");
        var scene = game.Engine.ActiveScene;
        var player = scene.Find("Player")!.GetComponent<Subject>()!;
        var lid = scene.FindPath("Chest/Hinge")!.Transform;
        var pack = scene.Find("Chest Health")!;
        var closed = lid.LocalRotation;
        player.Health = 500;
        var keys = new ScriptedInputDevice();
        game.Engine.Input.AddDevice(keys);
        game.Step(Frames(1));
        Assert.Equal(closed, lid.LocalRotation);

        // The chest stands to the player's right; its lid opens for the player's reach (the chest's opener layer).
        keys.SetAxis(InputNames.Horizontal, 1);
        game.Step(Frames(1));
        keys.SetAxis(InputNames.Horizontal, 0);
        game.Step(Frames(1.5));
        Assert.Equal(Quaternion.Identity, lid.LocalRotation, new QuaternionTolerance(1e-3f));
        Assert.False(pack.IsAlive, "the pack was taken once its volume was switched on");
        Assert.Equal(525, player.Health);
    }

    private sealed class QuaternionTolerance(float tolerance) : IEqualityComparer<Quaternion>
    {
        public bool Equals(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1 - tolerance;

        public int GetHashCode(Quaternion q) => 0;
    }

    /// <summary>Spawn triggers not yet cleared and stand-alone spawners short of victory.</summary>
    private static (int Rooms, int Arenas) Uncleared(Scene scene)
    {
        int rooms = 0, arenas = 0;
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponent<SpawnTrigger>() is { } t && (!t.Started || t.RemainingSpawners.Count > 0 || t.RemainingEnemies.Count > 0)) rooms++;
            if (root.GetComponent<EnemySpawner>() is { ReachedVictory: false }) arenas++;
        }
        return (rooms, arenas);
    }
}
