/*
 * Plays twelve seconds of the arena with four other enemies removed and the shotgunner placed six
 * units from the player. The player must lose health, yet his horizontal speed must never pass 1.
 */
using Platform.Physics;
using Varnel;

namespace Game.Tests;

public sealed class ShotPushTests
{
    [Fact]
    public void ShotgunPelletsHurtThePlayerWithoutThrowingHimAcrossTheRoom()
    {
        var game = new GameHost(seed: 2);
        game.Load("arena");
        var scene = game.Engine.ActiveScene;
        foreach (var name in new[] { "Grunt", "Gunner", "Rifleman", "Sentry" }) game.Engine.Destroy(scene.Find(name));
        var player = scene.Find("Player")!.GetComponent<Subject>()!;
        var body = player.GetComponent<Rigidbody>()!;
        scene.Find("Shotgunner")!.Transform.Position = player.Transform.Position + new System.Numerics.Vector3(0, 0, 6);
        int health = player.Health;
        float fastest = 0;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            game.Step(1);
            // The peak is kept because a push may fade within frames. Y is left out so that
            // falling does not count.
            fastest = MathF.Max(fastest, new System.Numerics.Vector2(body.Velocity.X, body.Velocity.Z).Length());
        }
        Assert.True(player.Health < health, "the shotgunner never hit the player");
        // A 0.2 kg pellet meeting a 70 kg body barely moves it.
        Assert.InRange(fastest, 0, 1);
    }
}
