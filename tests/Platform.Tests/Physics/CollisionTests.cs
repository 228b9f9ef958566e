/*
 * Checks which contacts the physics reports, to whom and with what details. A test builds a
 * PhysicsScene, gives some colliders a body, attaches ContactRecorder or a subclass to the objects
 * of interest and runs a number of steps before reading the recorded lists. Recorders are attached
 * before the run, since a contact is reported as it happens. PassThrough and Bullet act from
 * inside the callback, to show what a handler may do while contacts are being delivered.
 */
using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;

namespace Platform.Tests.Physics;

public sealed class CollisionTests
{
    [Fact]
    public void ABallLandingOnTheFloorReportsOneContactToEachSide()
    {
        var scene = new PhysicsScene();
        var floor = scene.Floor();
        var ball = scene.Sphere("ball", new Vector3(1, 2, 0), 0.5f);
        PhysicsScene.Body(ball);
        var ballLog = PhysicsScene.Record<ContactRecorder>(ball);
        var floorLog = PhysicsScene.Record<ContactRecorder>(floor);

        scene.Run(150);

        // The ball rests on the floor for the remaining steps, so a single entry means that a
        // lasting contact is reported when it begins and not at each step.
        var hit = Assert.Single(ballLog.Collisions);
        Assert.Same(floor, hit.Collider);
        Assert.Same(ball, hit.Own);
        AssertNear(Vector3.UnitY, hit.Normal, 1e-3f);
        AssertNear(new Vector3(1, 0, 0), hit.Point, 0.05f);
        Assert.True(hit.RelativeVelocity.Y < -4, $"the ball was falling into the floor, got {hit.RelativeVelocity}");

        var other = Assert.Single(floorLog.Collisions);
        Assert.Same(ball, other.Collider);
        Assert.Same(floor, other.Own);
        AssertNear(-Vector3.UnitY, other.Normal, 1e-3f);
        // The floor is told the ball's lowest point, which had sunk a little into it when the contact was found.
        AssertNear(new Vector3(1, 0, 0), other.Point, 0.1f);
        Assert.True(other.Point.Y <= hit.Point.Y);
        // Both sides are told of the same contact, each from its own view, so the normal and the
        // relative velocity change sign.
        Assert.Equal(-hit.RelativeVelocity, other.RelativeVelocity);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(0, 0, 1)]
    [InlineData(0, 1, 0)]
    public void TheNormalPointsOutOfTheWallThatWasHit(float x, float y, float z)
    {
        var scene = new PhysicsScene();
        var direction = new Vector3(x, y, z);
        // The wall is 4 - 3.5 = 0.5 thick along the direction of flight and 4 wide across it.
        // Centred 3 away, its near face lies at 3 - 0.25 = 2.75, the distance checked below.
        var wall = scene.Box("wall", direction * 3, new Vector3(4, 4, 4) - Vector3.Abs(direction) * 3.5f);
        var ball = scene.Sphere("ball", Vector3.Zero, 0.2f);
        PhysicsScene.Body(ball, gravity: false).Velocity = direction * 5;
        var log = PhysicsScene.Record<ContactRecorder>(ball);

        scene.Run(40);

        var hit = Assert.Single(log.Collisions);
        Assert.Same(wall, hit.Collider);
        AssertNear(-direction, hit.Normal, 1e-3f);
        // The point lies on the wall's face toward the ball.
        Assert.Equal(2.75f, Vector3.Dot(hit.Point, direction), 0.05f);
    }

    private sealed class PassThrough : ContactRecorder
    {
        public Vector3 Launch;

        public override void OnCollision(Collision collision)
        {
            base.OnCollision(collision);
            // The full name is needed: inside this namespace, plain Physics would mean
            // Platform.Tests.Physics. Ignoring the pair keeps the wall from stopping the shot
            // again once its velocity is restored.
            Platform.Physics.Physics.IgnoreCollision(collision.Own, collision.Collider);
            GetComponent<Rigidbody>()!.Velocity = Launch;
        }
    }

    [Fact]
    public void AHandlerMayIgnoreThePairAndRestoreItsVelocityToPassThrough()
    {
        var scene = new PhysicsScene();
        var wall = scene.Box("wall", new Vector3(3, 0, 0), new Vector3(0.5f, 4, 4));
        var shot = scene.Sphere("shot", Vector3.Zero, 0.1f);
        var launch = new Vector3(10, 0, 0);
        PhysicsScene.Body(shot, gravity: false).Velocity = launch;
        var log = PhysicsScene.Record<PassThrough>(shot);
        log.Launch = launch;

        scene.Run(60);

        Assert.Same(wall, Assert.Single(log.Collisions).Collider);
        // Sixty steps of 0.02 at speed 10 cover 12 units, so 8 leaves a margin and is still well
        // past the wall at 3.
        Assert.True(shot.Transform.Position.X > 8, $"the shot should have passed the wall, it is at {shot.Transform.Position}");
        AssertNear(launch, shot.GetComponent<Rigidbody>()!.Velocity, 1e-3f);
    }

    private sealed class Bullet : ContactRecorder
    {
        public override void OnCollision(Collision collision)
        {
            base.OnCollision(collision);
            // Records first and then destroys the object whose callback is still running, so the
            // physics has to finish delivering this contact with one side already going away.
            Engine.Destroy(SceneObject);
        }
    }

    [Fact]
    public void AHandlerMayDespawnItsOwnObject()
    {
        var scene = new PhysicsScene();
        var wall = scene.Box("wall", new Vector3(2, 0, 0), new Vector3(0.5f, 4, 4));
        var wallLog = PhysicsScene.Record<ContactRecorder>(wall);
        var shot = scene.Sphere("shot", Vector3.Zero, 0.1f);
        PhysicsScene.Body(shot, gravity: false).Velocity = new Vector3(20, 0, 0);
        PhysicsScene.Record<Bullet>(shot);

        scene.Run(30);

        Assert.False(shot.SceneObject.IsAlive);
        // The wall must still be told, and with the shot's collider, whichever side hears of the
        // contact first.
        Assert.Same(shot, Assert.Single(wallLog.Collisions).Collider);
        Assert.Empty(scene.Engine.Log.Entries);
    }

    [Fact]
    public void AKinematicMoverPushesADynamicBodyAndBothAreTold()
    {
        var scene = new PhysicsScene();
        var pusher = scene.Box("pusher", Vector3.Zero, Vector3.One);
        var rb = PhysicsScene.Body(pusher, gravity: false);
        rb.IsKinematic = true;
        var crate = scene.Box("crate", new Vector3(2, 0, 0), Vector3.One);
        PhysicsScene.Body(crate, gravity: false);
        var pusherLog = PhysicsScene.Record<ContactRecorder>(pusher);
        var crateLog = PhysicsScene.Record<ContactRecorder>(crate);

        for (int i = 0; i < 50; i++)
        {
            // Moved by its transform and not by a velocity; the physics has to work out the push
            // from the change of position between steps.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            scene.Run(1);
        }

        Assert.Equal(2.5f, pusher.Transform.Position.X, 1e-4f);
        // The pusher's front face ends at 2.5 + 0.5 = 3, which puts a crate just touching it at
        // 3.5. The bound allows an overlap of 0.1.
        Assert.True(crate.Transform.Position.X > 3.4f, $"the crate should be ahead of the pusher, it is at {crate.Transform.Position}");
        Assert.Same(pusher, Assert.Single(crateLog.Collisions).Collider);
        AssertNear(Vector3.UnitX, crateLog.Collisions[0].Normal, 1e-2f);
        Assert.Same(crate, Assert.Single(pusherLog.Collisions).Collider);
    }

    /// <summary>Handles contacts only through the handler it inherits.</summary>
    private sealed class InheritedRecorder : ContactRecorder;

    /// <summary>Handles triggers but not contacts, so it must not hide the contact from the components after it.</summary>
    private sealed class TriggerOnly : Component, ITriggerReceiver
    {
        public int Entered;

        public void OnTriggerEnter(Collider other) => Entered++;
    }

    [Fact]
    public void AChildColliderReportsItsContactToTheChildAndToItsBodysObjectAlike()
    {
        var scene = new PhysicsScene();
        var floor = scene.Floor();
        var root = scene.Engine.CreateObject("body");
        root.Transform.Position = new Vector3(0, 2, 0);
        root.AddComponent<Rigidbody>();
        var child = scene.Engine.CreateObject("foot");
        child.Transform.SetParent(root.Transform);
        // The foot hangs at height 1 with a radius of 0.25, so the body falls 0.75 before it
        // touches the floor.
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var foot = child.AddComponent<SphereCollider>();
        foot.Radius = 0.25f;
        // Added ahead of the recorder, here and on the child, so a search that stopped at the
        // first receiver of some kind would miss the recorder.
        root.AddComponent<TriggerOnly>();
        var rootLog = root.AddComponent<InheritedRecorder>();
        child.AddComponent<TriggerOnly>();
        var childLog = child.AddComponent<ContactRecorder>();
        var floorLog = PhysicsScene.Record<ContactRecorder>(floor);

        scene.Run(100);

        var hit = Assert.Single(childLog.Collisions);
        Assert.Same(floor, hit.Collider);
        Assert.Same(foot, hit.Own);
        AssertNear(Vector3.UnitY, hit.Normal, 1e-3f);
        // The body's object gets the same contact as the child, including Own, which names the
        // foot's collider although the root has none.
        Assert.Equal(hit, Assert.Single(rootLog.Collisions));
        var other = Assert.Single(floorLog.Collisions);
        Assert.Same(foot, other.Collider);
        Assert.Equal(-hit.Normal, other.Normal);
    }

    /// <summary>
    /// Compares by distance, so the tolerance bounds the whole vector and not each axis. A NaN
    /// fails, because its comparison is false. MotionTests uses this too.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
