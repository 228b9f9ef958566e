using System.Numerics;
using Jitter2.Collision.Shapes;
using Platform.Physics;
using Platform.SceneGraph;

namespace Platform.Tests.Physics;

/// <summary>
/// A pooled shot keeps its physics body and shapes while it waits for its next life. Two worlds play the same
/// script, one handing out new copies and one reusing the parked one: the second life must touch, trigger and
/// report exactly as a new copy does, and while it is parked the copy must touch and show up in nothing.
/// </summary>
public sealed class PooledBodyTests
{
    private const int Life = 60;
    private const int Parked = 150;

    [Fact]
    public void AReusedShotCollidesAndTriggersExactlyLikeANewOne()
    {
        var fresh = Play(pool: false);
        var reused = Play(pool: true);

        Assert.Equal(1, reused.Reuses);
        Assert.Equal(0, fresh.Reuses);
        // The second life starts a little inside the wall and inside the gate: a body that came back asleep would
        // not be pushed out in its first step.
        Assert.Contains(fresh.Events, e => e.StartsWith("life 2 step 1 wall hit", StringComparison.Ordinal));
        Assert.Contains(fresh.Events, e => e.StartsWith("life 2 step 1 gate enter", StringComparison.Ordinal));
        Assert.Equal(fresh.Events, reused.Events);
    }

    [Fact]
    public void TheShapeIdThatAReusedShapeRenewsIsStillAFieldTheBridgeCanWrite()
    {
        var shape = new SphereShape(0.5f);
        ulong renewed = shape.ShapeId + 1000;

        ColliderLink.ShapeIdOf(shape) = renewed;

        Assert.Equal(renewed, shape.ShapeId);
    }

    [Fact]
    public void AParkedShotTouchesAndShowsUpInNothing()
    {
        var run = new Run(pool: true);
        var shot = run.Fire(new Vector3(0, 1, 0), new Vector3(0, 0, 10));
        var collider = shot.GetComponent<SphereCollider>()!;
        run.Scene.Run(Life);
        var where = shot.Transform.Position;
        run.Engine.Destroy(shot);
        run.Scene.Run(1);
        Assert.Equal(1, SpawnPool.Of(run.Engine).FreeCopies(run.Template));

        // A trigger laid over the parked shot's last place, and a ball dropped through it.
        var trap = run.Scene.Box("trap", where, new Vector3(1, 1, 1), trigger: true);
        var trapLog = PhysicsScene.Record<ContactRecorder>(trap);
        var ball = run.Scene.Sphere("ball", where + new Vector3(0, 2, 0), 0.2f);
        PhysicsScene.Body(ball);
        var ballLog = PhysicsScene.Record<ContactRecorder>(ball);
        run.Scene.Run(Parked);

        var near = new List<Collider>();
        run.World.OverlapSphere(where, 0.5f, Platform.Physics.Physics.AllLayers, near);
        Assert.DoesNotContain(collider, near);
        Assert.False(run.World.Raycast(where + new Vector3(-2, 0, 0), Vector3.UnitX, out var hit, 4) && hit.Collider == collider);
        Assert.DoesNotContain(collider, trapLog.Entered);
        Assert.DoesNotContain(ballLog.Collisions, c => c.Collider == collider);
        Assert.Contains(ball, trapLog.Entered);
    }

    [Fact]
    public void AParkedBodyThatIsNeverTakenBackLeavesTheWorldWithItsCopy()
    {
        var run = new Run(pool: true);
        run.Scene.Run(1);
        int bodies = run.World.Jitter.RigidBodies.Count;
        var shot = run.Fire(Vector3.Zero, Vector3.Zero);
        run.Scene.Run(1);
        run.Engine.Destroy(shot);
        run.Scene.Run(1);
        Assert.Equal(bodies + 1, run.World.Jitter.RigidBodies.Count);

        // Its next life never enables the body, and ends in an ordinary destroy.
        var again = run.Fire(Vector3.Zero, Vector3.Zero);
        again.GetComponent<Rigidbody>()!.Enabled = false;
        run.Scene.Run(1);
        SpawnPool.Of(run.Engine).Enabled = false;
        run.Engine.Destroy(again);
        run.Scene.Run(2);
        Assert.Equal(bodies, run.World.Jitter.RigidBodies.Count);
    }

    /// <summary>Two lives of a shot, with a long wait parked between them, written down as they happen.</summary>
    private static (List<string> Events, long Reuses) Play(bool pool)
    {
        var run = new Run(pool);
        var first = run.Fire(new Vector3(0, 1, 0), new Vector3(0, 0, 10));
        // Made after the first shot, so their shapes are newer than its first shapes and older than new ones; long
        // asleep when the second life starts against them.
        var wall = run.Scene.Box("wall", new Vector3(6, 1, 3), new Vector3(2, 2, 1));
        PhysicsScene.Record<Log>(wall).Into(run, "wall");
        var gate = run.Scene.Box("gate", new Vector3(6, 1, 2), new Vector3(1, 1, 1), trigger: true);
        PhysicsScene.Record<Log>(gate).Into(run, "gate");
        run.Steps(1, Life);
        run.Engine.Destroy(first);
        run.Scene.Run(Parked);

        var second = run.Fire(new Vector3(6, 1, 2.31f), new Vector3(0.5f, 0, 1));
        Assert.Equal(pool, ReferenceEquals(first, second));
        run.Steps(2, Life);
        return (run.Events, SpawnPool.Of(run.Engine).Reuses);
    }

    private sealed class Run
    {
        public Run(bool pool)
        {
            SpawnPool.Of(Engine).Enabled = pool;
            Scene.Floor();
            var shot = SceneObject.CreateTemplate("shot");
            shot.AddComponent<SphereCollider>().Radius = 0.2f;
            var rb = shot.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            Template = shot;
        }

        public PhysicsScene Scene { get; } = new();

        public Engine Engine => Scene.Engine;

        public PhysicsWorld World => Scene.World;

        public SceneObject Template { get; }

        public List<string> Events { get; } = [];

        public string Now { get; private set; } = "";

        public SceneObject Fire(Vector3 at, Vector3 velocity)
        {
            var copy = SpawnPool.Of(Engine).Spawn(Template, at);
            copy.GetComponent<Rigidbody>()!.Velocity = velocity;
            return copy;
        }

        public void Steps(int life, int steps)
        {
            for (int i = 1; i <= steps; i++)
            {
                Now = $"life {life} step {i}";
                Scene.Run(1);
            }
        }
    }

    /// <summary>Writes what a static wall or gate is told into its run's list, with the step it came in.</summary>
    private sealed class Log : Component, ICollisionReceiver, ITriggerReceiver
    {
        private Run? _run;
        private string _name = "";

        public void Into(Run run, string name)
        {
            _run = run;
            _name = name;
        }

        public void OnCollision(Collision c) =>
            _run!.Events.Add($"{_run.Now} {_name} hit by {c.Collider.Name} at {c.Point} normal {c.Normal} relative {c.RelativeVelocity}");

        public void OnTriggerEnter(Collider other) => _run!.Events.Add($"{_run.Now} {_name} enter {other.Name}");

        public void OnTriggerExit(Collider other) => _run!.Events.Add($"{_run.Now} {_name} exit {other.Name}");
    }
}
