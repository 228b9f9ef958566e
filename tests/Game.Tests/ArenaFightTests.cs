/*
 * Plays a whole arena fight without a window and checks its outcome. Three of the enemies are
 * removed, an autoplay input device controls the player, and the game is stepped until both
 * remaining gunmen are dead or the time is up. Along the way the loop notes whether they targeted
 * the player and how near they came, and the checks at the end use those notes.
 */
using System.Numerics;
using Platform.Input;
using Platform.SceneGraph;
using Varnel;

namespace Game.Tests;

public sealed class ArenaFightTests
{
    [Fact]
    public void TwoGunmenFindChaseAndHurtThePlayerWhoKillsThemBoth()
    {
        var game = new GameHost(seed: 3);
        game.Load("arena");
        var scene = game.Engine.ActiveScene;
        foreach (var name in new[] { "Grunt", "Shotgunner", "Sentry" }) game.Engine.Destroy(scene.Find(name));
        var player = scene.Find("Player")!.GetComponent<Subject>()!;
        Assert.False(player.GodMode);
        var enemies = new[] { Brain(scene, "Gunner"), Brain(scene, "Rifleman") };
        var starts = Array.ConvertAll(enemies, e => Vector3.Distance(e.Transform.Position, player.Transform.Position));
        game.Engine.Input.AddDevice(new ArenaAutoplay(game.Engine));

        var engaged = new bool[2];
        // A separate copy, because the loop lowers these values while starts must keep the first
        // distances.
        var closest = (float[])starts.Clone();
        int health = player.Health;
        // At most 2400 frames, 40 s at 60 frames a second.
        for (int frame = 0; frame < 60 * 40 && Array.Exists(enemies, e => !e.ThisSubject!.IsDead); frame++)
        {
            game.Step(1);
            for (int i = 0; i < enemies.Length; i++)
            {
                var e = enemies[i];
                // A dead enemy's mood and position no longer count as engaging or approaching.
                if (e.ThisSubject!.IsDead) continue;
                if (e.MyMood == Intellect.Mood.Combat && e.CurrentTarget == player) engaged[i] = true;
                closest[i] = MathF.Min(closest[i], Vector3.Distance(e.Transform.Position, player.Transform.Position));
            }
        }

        Assert.True(engaged[0] && engaged[1], $"{enemies[0].MyMood} {enemies[0].ThisSubject!.Health} {enemies[0].Transform.Position} / {enemies[1].MyMood} {enemies[1].ThisSubject!.Health} player {player.Health} {player.Transform.Position}");
        // Being pushed or drifting a little isn't a chase, so more than 2 units of approach are
        // required.
        for (int i = 0; i < enemies.Length; i++) Assert.True(closest[i] < starts[i] - 2, $"{enemies[i].Name} came no closer than {closest[i]} from {starts[i]}");
        Assert.True(player.Health < health, "the enemies hurt the player");
        Assert.False(player.IsDead, $"{enemies[0].ThisSubject!.Health} {enemies[1].ThisSubject!.Health} dealt {player.Stats.DamageDealt} shots {player.Stats.ShotsConnected}");
        Assert.All(enemies, e => Assert.True(e.ThisSubject!.IsDead, e.Name + " still stands"));
        Assert.True(player.Stats.DamageDealt >= 120);
    }

    private static Intellect Brain(Scene scene, string name) => scene.Find(name)!.GetComponent<Intellect>()!;
}
