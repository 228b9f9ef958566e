using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;

namespace Platform.Tests.Physics;

/// <summary>
/// Static boxes pasted into exactly the same place (same size, turn and layer) share one shape in the physics world;
/// each of them must still collide, touch triggers and answer queries as a collider of its own, and one that
/// changes must part from the rest.
/// </summary>
public sealed class StackedBoxTests
{
    private static readonly Vector3 StackAt = new(0, 0.5f, 0);

    private static BoxCollider[] Stack(PhysicsScene scene) =>
        [.. Enumerable.Range(0, 3).Select(i => scene.Box($"box {i}", StackAt, new Vector3(2, 1, 2)))];

    private static (SphereCollider Ball, ContactRecorder Log) Drop(PhysicsScene scene, Vector3 above)
    {
        var ball = scene.Sphere("ball", above + new Vector3(0, 1.5f, 0), 0.3f);
        PhysicsScene.Body(ball);
        return (ball, PhysicsScene.Record<ContactRecorder>(ball));
    }

    private static IEnumerable<string> Names(IEnumerable<Collider> colliders) => colliders.Select(c => c.SceneObject.Name).Order();

    [Fact]
    public void EachBoxOfAStackCollidesTouchesTriggersAndIsFound()
    {
        var scene = new PhysicsScene();
        var boxes = Stack(scene);
        var logs = boxes.Select(PhysicsScene.Record<ContactRecorder>).ToArray();
        var trigger = scene.Box("trigger", new Vector3(0.9f, 0.5f, 0), new Vector3(0.5f), trigger: true);
        var triggerLog = PhysicsScene.Record<ContactRecorder>(trigger);
        var (ball, ballLog) = Drop(scene, StackAt);

        scene.Run(100);

        Assert.True(ball.Transform.Position.Y > 1.1f, $"the ball fell into the stack: {ball.Transform.Position}");
        Assert.Equal(Names(boxes), Names(ballLog.Collisions.Select(c => c.Collider)));
        for (int i = 0; i < boxes.Length; i++) Assert.Same(ball, Assert.Single(logs[i].Collisions).Collider);
        Assert.Equal(Names(boxes), Names(triggerLog.Entered));

        var hits = new List<RaycastHit>();
        // Down beside the ball resting on top.
        var above = new Vector3(-0.6f, 5, 0.6f);
        scene.World.SphereCastAll(above, 0.1f, -Vector3.UnitY, 10, 1, hits);
        Assert.Equal(Names(boxes), hits.Select(h => h.Collider.SceneObject.Name));
        Assert.All(hits, h => Assert.Equal(hits[0].Distance, h.Distance));
        var found = new List<Collider>();
        scene.World.OverlapSphere(new Vector3(-0.5f, 0.5f, 0), 0.2f, 1, found);
        Assert.Equal(Names(boxes), Names(found));
        Assert.True(scene.World.Raycast(above, -Vector3.UnitY, out var ray));
        Assert.Contains(ray.Collider, boxes);
    }

    /// <summary>
    /// The first box of the stack (whose shape the others share) or the last one is moved away, disabled, made a
    /// trigger, or set to ignore the ball: the ball still lands on the others and touches only them, and the changed
    /// box is found where it now is.
    /// </summary>
    [Theory]
    [InlineData("move", 0)]
    [InlineData("move", 2)]
    [InlineData("disable", 0)]
    [InlineData("disable", 2)]
    [InlineData("trigger", 0)]
    [InlineData("trigger", 2)]
    [InlineData("ignore", 0)]
    [InlineData("ignore", 2)]
    public void ABoxThatChangesPartsFromTheStack(string change, int index)
    {
        var scene = new PhysicsScene();
        var boxes = Stack(scene);
        scene.Run(1);
        var changed = boxes[index];
        var rest = boxes.Where(b => b != changed).ToArray();
        var away = new Vector3(5, 0.5f, 0);
        var (ball, ballLog) = Drop(scene, StackAt);
        switch (change)
        {
            case "move": changed.Transform.Position = away; break;
            case "disable": changed.Enabled = false; break;
            case "trigger": changed.IsTrigger = true; break;
            case "ignore": scene.World.IgnoreCollision(changed, ball); break;
        }

        scene.Run(100);

        Assert.True(ball.Transform.Position.Y > 1.1f, $"the ball fell into the stack: {ball.Transform.Position}");
        Assert.Equal(Names(rest), Names(ballLog.Collisions.Select(c => c.Collider)));
        var found = new List<Collider>();
        scene.World.OverlapSphere(StackAt, 0.2f, 1, found, hitTriggers: false);
        // Ignoring the ball leaves the box in the stack for everything else.
        Assert.Equal(Names(change == "ignore" ? boxes : rest), Names(found));
        scene.World.OverlapSphere(away, 0.2f, 1, found);
        if (change == "move") Assert.Same(changed, Assert.Single(found));
        else Assert.Empty(found);
    }

    [Fact]
    public void APooledBoxHoldingTheStacksShapeLeavesItWithTheOthersWhenParked()
    {
        var scene = new PhysicsScene();
        var template = SceneObject.CreateTemplate("crate");
        template.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        var pooled = SpawnPool.Of(scene.Engine).Spawn(template, StackAt);
        scene.Run(1);
        var rest = Stack(scene);
        scene.Run(1);
        scene.Engine.Destroy(pooled);
        scene.Run(1);
        Assert.Equal(1, SpawnPool.Of(scene.Engine).FreeCopies(template));
        var (ball, ballLog) = Drop(scene, StackAt);

        scene.Run(100);

        Assert.True(ball.Transform.Position.Y > 1.1f, $"the ball fell into the stack: {ball.Transform.Position}");
        Assert.Equal(Names(rest), Names(ballLog.Collisions.Select(c => c.Collider)));
    }
}
