/*
 * Checks that the player aims by the controller the game ships with, and that a gamepad alone can
 * aim and hit. One test loads each scene of the build list and inspects its player controllers.
 * The other feeds raw pad values through the default bindings, so bindings, aiming, trigger and
 * damage are tested as one chain.
 */
using System.Numerics;
using Platform.Input;
using TestSupport;
using Varnel;

namespace Game.Tests;

public sealed class PlayerAimTests
{
    [Fact]
    public void ThePlayerOfEveryShippedSceneAimsWithTheMouseAndTheStick()
    {
        var game = new GameHost();
        var list = game.Host.Scenes.BuildList;
        for (int i = 0; i < list.Count; i++)
        {
            game.Host.Scenes.LoadNow(list.At(i)!);
            foreach (var c in game.Engine.AllComponents)
            {
                // IsType accepts the exact type only, so a subclass fails too, while a scene
                // without a PlayerController passes.
                if (c is PlayerController pc) Assert.IsType<AimingPlayerController>(pc);
            }
        }
    }

    [Fact]
    public void TheRightStickThroughTheBindingsAimsAtADummyToTheSideAndTheTriggerHitsIt()
    {
        var game = new GameHost(seed: 2);
        var pad = new FakeControls();
        game.Engine.Input.AddDevice(new BoundInputDevice(GameBindings.Defaults(), pad));
        game.Load("firing-range");
        var scene = game.Engine.ActiveScene;
        var player = scene.Find("Player")!.GetComponent<Subject>()!;
        var dummy = scene.Find("Dummy")!.GetComponent<Subject>()!;
        game.Step(40);
        var start = player.Transform.Position;

        // Push the stick toward the dummy, far to the left, then let go: the character keeps facing it.
        var to = Vector3.Normalize((dummy.Transform.Position - start) with { Y = 0 });
        pad.Set("padaxis:RightX", to.X);
        // Z goes in negated: a target toward +Z needs a negative RightY.
        pad.Set("padaxis:RightY", -to.Z);
        game.Step(20);
        pad.Set("padaxis:RightX", 0);
        pad.Set("padaxis:RightY", 0);
        game.Step(20);
        Assert.True(Vector3.Distance(player.Transform.Forward, to) < 0.01f, player.Transform.Forward.ToString());

        pad.Set("padaxis:RightTrigger", 1);
        game.Step(2);
        pad.Set("padaxis:RightTrigger", 0);
        game.Step(10);
        // One hit of 15 leaves 84; a miss would leave 99.
        Assert.Equal(99 - 15, dummy.Health);
        Assert.Equal(start, player.Transform.Position);
    }
}
