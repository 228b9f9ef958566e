/*
 * Checks the two ways to keep colliders from touching: ignoring one pair, and ignoring two layers
 * through a symmetric matrix. The tests set a rule on the scene's world, run some steps and judge
 * by height whether the floor, whose top is at y = 0, held the ball. Rules are also changed in the
 * middle of a run, since both resting contacts and pairs refused earlier have to follow the
 * change.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public sealed class FilterTests
{
    public enum Rule
    {
        None,
        IgnorePair,
        IgnoreLayers,
        IgnoreOtherLayers,
    }

    [Theory]
    [InlineData(Rule.None, false)]
    [InlineData(Rule.IgnorePair, true)]
    [InlineData(Rule.IgnoreLayers, true)]
    [InlineData(Rule.IgnoreOtherLayers, false)]
    public void IgnoredPairsAndLayersFallThroughTheFloor(Rule rule, bool fallsThrough)
    {
        var scene = new PhysicsScene();
        var floor = scene.Floor(layer: 2);
        var ball = scene.Sphere("ball", new Vector3(0, 1, 0), 0.5f, layer: 7);
        PhysicsScene.Body(ball);
        var log = PhysicsScene.Record<ContactRecorder>(ball);
        switch (rule)
        {
            case Rule.IgnorePair: scene.World.IgnoreCollision(ball, floor); break;
            case Rule.IgnoreLayers: scene.World.IgnoreLayerCollision(2, 7); break;
            // Names the floor's layer with one that the ball is not on, so the floor must still
            // hold: a rule applies to both layers together, not to either alone.
            case Rule.IgnoreOtherLayers: scene.World.IgnoreLayerCollision(2, 6); break;
        }

        scene.Run(60);

        // A held ball rests at y = 0.5, while a falling one is metres below the floor after 1.2 s,
        // so -1 separates the two clearly.
        Assert.Equal(fallsThrough, ball.Transform.Position.Y < -1);
        Assert.Equal(fallsThrough ? 0 : 1, log.Collisions.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void IgnoringABodyAlreadyRestingOnTheFloorDropsItAndUndoingStopsTheNextOne(bool byLayer)
    {
        var scene = new PhysicsScene();
        var floor = scene.Floor(layer: 1);
        var ball = scene.Sphere("ball", new Vector3(0, 0.5f, 0), 0.5f, layer: 4);
        PhysicsScene.Body(ball);
        // Lets the contact form first, so that the rule has to release a ball that is already
        // being held.
        scene.Run(20);
        Assert.True(ball.Transform.Position.Y > 0.4f);

        if (byLayer) scene.World.IgnoreLayerCollision(4, 1);
        else scene.World.IgnoreCollision(floor, ball);
        scene.Run(20);
        Assert.True(ball.Transform.Position.Y < -0.2f, $"the ball should be falling, it is at {ball.Transform.Position}");

        // The arguments are swapped compared with the call that set the rule, as their order must
        // not matter.
        if (byLayer) scene.World.IgnoreLayerCollision(1, 4, false);
        else scene.World.IgnoreCollision(ball, floor, false);
        // A fresh ball is used because the first has already sunk into the floor; x = 5 keeps the
        // two apart.
        var next = scene.Sphere("next", new Vector3(5, 0.6f, 0), 0.5f, layer: 4);
        PhysicsScene.Body(next);
        scene.Run(30);
        Assert.True(next.Transform.Position.Y > 0.4f, $"the floor should hold again, the ball is at {next.Transform.Position}");
    }

    /// <summary>
    /// A ball that sank into the floor while their layers ignored each other, and has stood still since, must be
    /// pushed out once they no longer do: the pair refused back then has to be found again although neither moved.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APairRefusedByTheLayersIsFoundOnceTheyMayTouch(bool byMovingTheBall)
    {
        var scene = new PhysicsScene();
        scene.World.IgnoreLayerCollision(1, 4);
        scene.Floor(layer: 1);
        // The centre is 0.1 above the floor's top with a radius of 0.5, so the ball is 0.4 deep.
        // Without gravity, only a push from the floor can move it.
        var ball = scene.Sphere("ball", new Vector3(0, 0.1f, 0), 0.5f, layer: 4);
        PhysicsScene.Body(ball, gravity: false);
        scene.Run(10);
        Assert.Equal(0.1f, ball.Transform.Position.Y, 1e-4f);

        // Either the ball goes to layer 5, which no rule names, or the rule itself is lifted. Its
        // position is not written in either case.
        if (byMovingTheBall) ball.SceneObject.Layer = 5;
        else scene.World.IgnoreLayerCollision(1, 4, false);
        scene.Run(30);

        Assert.True(ball.Transform.Position.Y > 0.3f, $"the floor should push the ball out, it is at {ball.Transform.Position}");
    }

    [Fact]
    public void TheLayerMatrixIsSymmetricAndChecksItsLayers()
    {
        var scene = new PhysicsScene();
        scene.World.IgnoreLayerCollision(3, 9);
        Assert.True(scene.World.GetIgnoreLayerCollision(9, 3));
        // The static call must answer from the same matrix as the scene's world.
        Assert.True(Platform.Physics.Physics.GetIgnoreLayerCollision(3, 9));
        Assert.False(scene.World.GetIgnoreLayerCollision(3, 3));
        scene.World.IgnoreLayerCollision(9, 3, false);
        Assert.False(scene.World.GetIgnoreLayerCollision(3, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.World.IgnoreLayerCollision(32, 0));
    }
}
