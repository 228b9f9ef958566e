/*
 * Builds small physics scenes, steps them and checks which colliders the trigger hooks report.
 * Each test makes a fresh PhysicsScene, places a trigger box and other colliders, attaches its
 * recorders before the first step, and afterwards compares the Entered, Exited and Collisions
 * lists they gathered. Time passes only in scene.Run, so a position, flag or ignore rule set
 * between runs takes part from the next step. Two private receivers, Despawner and Thrower,
 * destroy objects or throw inside the hooks to show that the remaining reports still arrive.
 */
using System.Numerics;
using Platform.Diagnostics;
using Platform.Physics;
using Platform.SceneGraph;

namespace Platform.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Ways of carrying the ball through the zone: the first two write its Transform, without and
    /// with a kinematic body, the third asks the body to move, and Dynamic relies on velocity
    /// alone.
    /// </summary>
    public enum Mover
    {
        TransformWithoutBody,
        KinematicByTransform,
        KinematicByMovePosition,
        Dynamic,
    }

    [Theory]
    [InlineData(Mover.TransformWithoutBody)]
    [InlineData(Mover.KinematicByTransform)]
    [InlineData(Mover.KinematicByMovePosition)]
    [InlineData(Mover.Dynamic)]
    public void AColliderCrossingATriggerEntersAndLeavesOnceOnBothSides(Mover mover)
    {
        var scene = new PhysicsScene();
        // The zone spans x from 4 to 6, so a ball of radius 0.25 overlaps it between 3.75 and 6.25
        // and starts well outside at 0.
        var trigger = scene.Box("zone", new Vector3(5, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var ball = scene.Sphere("ball", new Vector3(0, 0, 0), 0.25f);
        var zoneLog = PhysicsScene.Record<ContactRecorder>(trigger);
        var ballLog = PhysicsScene.Record<ContactRecorder>(ball);
        // Stays null for TransformWithoutBody; the only later use is in the MovePosition branch,
        // whose mover has been given a body.
        Rigidbody? rb = null;
        if (mover != Mover.TransformWithoutBody)
        {
            // Without gravity the ball keeps y at 0 and goes through the zone instead of dropping
            // beneath it.
            rb = PhysicsScene.Body(ball, gravity: false);
            rb.IsKinematic = mover != Mover.Dynamic;
            if (mover == Mover.Dynamic) rb.Velocity = new Vector3(5, 0, 0);
        }

        for (int frame = 0; frame < 100; frame++)
        {
            // A step of 0.1 is far shorter than the zone, so no frame can jump across it, and 100
            // steps end near x = 10. The dynamic mover leaves this value unused.
            var next = ball.Transform.Position + new Vector3(0.1f, 0, 0);
            if (mover is Mover.TransformWithoutBody or Mover.KinematicByTransform) ball.Transform.Position = next;
            else if (mover == Mover.KinematicByMovePosition) rb!.MovePosition(next);
            scene.Run(1);
        }

        // Checked first, so that a mover that stalled inside the zone is not mistaken for a
        // missing exit report.
        Assert.True(ball.Transform.Position.X > 7, "the mover should have left the zone");
        // Comparing whole lists also fails on a repeated enter, not just on a missing one.
        Assert.Equal([ball], zoneLog.Entered);
        Assert.Equal([ball], zoneLog.Exited);
        Assert.Equal([trigger], ballLog.Entered);
        Assert.Equal([trigger], ballLog.Exited);
    }

    [Fact]
    public void AColliderOnAChildReportsToTheChildAndToItsBodysObject()
    {
        var scene = new PhysicsScene();
        var trigger = scene.Box("zone", new Vector3(0, -3, 0), new Vector3(4, 1, 4), trigger: true);
        var root = scene.Engine.CreateObject("body");
        var rb = root.AddComponent<Rigidbody>();
        var child = scene.Engine.CreateObject("hitbox");
        child.Transform.SetParent(root.Transform);
        // The only collider of the body hangs one unit below its root, while the zone covers y
        // from -3.5 to -2.5; a root below -4 therefore has its hitbox below -5, out of the zone.
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        var hitbox = child.AddComponent<SphereCollider>();
        var rootLog = root.AddComponent<ContactRecorder>();
        var childLog = child.AddComponent<ContactRecorder>();
        var zoneLog = PhysicsScene.Record<ContactRecorder>(trigger);

        scene.Run(60);

        Assert.True(root.Transform.Position.Y < -4, "the body falls through the zone");
        Assert.Equal(rb, hitbox.AttachedRigidbody);
        Assert.Equal([trigger], childLog.Entered);
        Assert.Equal([trigger], rootLog.Entered);
        Assert.Equal([trigger], rootLog.Exited);
        // Both objects hear of the zone, yet the zone hears of one collider, the child's, and only
        // once.
        Assert.Equal([hitbox], zoneLog.Entered);
    }

    private sealed class Despawner : ContactRecorder
    {
        public override void OnTriggerEnter(Collider other)
        {
            // Records the collider before destroying its object, so Entered holds it even though
            // it is gone afterwards.
            base.OnTriggerEnter(other);
            Engine.Destroy(other.SceneObject);
        }
    }

    [Fact]
    public void AHandlerMayDespawnWhatEnteredAndTheTriggerStillSeesItLeave()
    {
        var scene = new PhysicsScene();
        var trigger = scene.Box("pickup", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zone = PhysicsScene.Record<Despawner>(trigger);
        var first = scene.Sphere("first", new Vector3(0, 0.5f, 0), 0.25f);
        var second = scene.Sphere("second", new Vector3(0, -0.5f, 0), 0.25f);
        var firstLog = PhysicsScene.Record<ContactRecorder>(first);

        scene.Run(5);

        Assert.False(first.SceneObject.IsAlive);
        Assert.False(second.SceneObject.IsAlive);
        Assert.Equal([first, second], zone.Entered);
        Assert.Equal([first, second], zone.Exited);
        Assert.Equal([trigger], firstLog.Entered);
        // The first ball's recorder went with its object: it heard the enter but not the exit,
        // which only the zone's side receives.
        Assert.Empty(firstLog.Exited);
        Assert.Empty(scene.Engine.Log.Entries);
    }

    [Fact]
    public void DisablingAColliderInsideATriggerLeavesItAndEnablingItEntersAgain()
    {
        var scene = new PhysicsScene();
        var trigger = scene.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = scene.Sphere("ball", Vector3.Zero, 0.25f);
        var zoneLog = PhysicsScene.Record<ContactRecorder>(trigger);

        scene.Run(2);
        // The ball never moves in this test, so the exit comes from the Enabled flag alone.
        ball.Enabled = false;
        scene.Run(2);
        Assert.Equal([ball], zoneLog.Entered);
        Assert.Equal([ball], zoneLog.Exited);

        ball.Enabled = true;
        scene.Run(2);
        // The recorder accumulates, so the second entry in the list is the enter caused by
        // enabling the ball again.
        Assert.Equal([ball, ball], zoneLog.Entered);
    }

    [Fact]
    public void IgnoredPairsLayersAndOtherTriggersDoNotEnter()
    {
        var scene = new PhysicsScene();
        var trigger = scene.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true, layer: 3);
        var zoneLog = PhysicsScene.Record<ContactRecorder>(trigger);
        var ignoredPair = scene.Sphere("pair", new Vector3(1, 0, 0), 0.25f);
        scene.Sphere("layer", new Vector3(-1, 0, 0), 0.25f, layer: 5);
        scene.Box("other zone", new Vector3(0, 1, 0), Vector3.One, trigger: true);
        var counted = scene.Sphere("counted", new Vector3(0, -1, 0), 0.25f);
        // Both ignore rules are set before the first step, since the shapes already overlap and an
        // enter could otherwise be on record.
        scene.World.IgnoreCollision(trigger, ignoredPair);
        scene.World.IgnoreLayerCollision(5, 3);

        scene.Run(3);

        Assert.Equal([counted], zoneLog.Entered);
    }

    /// <summary>Throws from every physics hook, after counting the call.</summary>
    private sealed class Thrower : Component, ITriggerReceiver, ICollisionReceiver
    {
        public int Calls { get; private set; }

        public void OnTriggerEnter(Collider other) => Throw();

        public void OnTriggerExit(Collider other) => Throw();

        public void OnCollision(Collision collision) => Throw();

        private void Throw()
        {
            // Counted before the throw, so that a failing call is still included.
            Calls++;
            throw new InvalidOperationException("broken on purpose");
        }
    }

    [Fact]
    public void AThrowingReceiverIsLoggedOnceACallAndTheComponentsAfterItStillHear()
    {
        var scene = new PhysicsScene();
        scene.Engine.Log.Capture();
        scene.Floor();
        var zone = scene.Box("zone", new Vector3(0, 1, 0), new Vector3(2, 1, 2), trigger: true);
        var ball = scene.Sphere("ball", new Vector3(0, 3, 0), 0.25f);
        PhysicsScene.Body(ball);
        // The thrower is added ahead of the recorder on the same object, which makes the recorder
        // the component that must still hear after the exception.
        var thrower = PhysicsScene.Record<Thrower>(ball);
        var log = PhysicsScene.Record<ContactRecorder>(ball);

        scene.Run(100);

        Assert.Equal([zone], log.Entered);
        Assert.Equal([zone], log.Exited);
        Assert.NotEmpty(log.Collisions);
        // One enter, one exit and one call for each collision the recorder heard: 10 collisions
        // would mean 12 calls, and as many logged errors.
        Assert.Equal(2 + log.Collisions.Count, thrower.Calls);
        Assert.Equal(thrower.Calls, scene.Engine.Log.Entries.Count(static e => e.Level == LogLevel.Error && e.Message.Contains("Thrower on 'ball' threw InvalidOperationException")));
    }
}
