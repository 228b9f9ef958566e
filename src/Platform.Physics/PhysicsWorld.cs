using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>
/// The bridge between scene components and a Jitter world. Each physics step: pending registrations, transforms and
/// component settings are pushed in, Jitter steps, poses and velocities are pulled back, then trigger and contact
/// notifications are delivered. Queries see the scene as it is at the moment they are asked.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    private readonly Engine _engine;
    private readonly World _world;
    private readonly ContactRules _rules = new();
    private readonly PhysicsEventQueue _events = new();
    private readonly TriggerTracker _triggers = new();
    private readonly ContactTracker _contacts = new();
    private readonly PhysicsQueries _queries;
    private readonly PhysicsRegistry _registry;
    private readonly SweepGate _sweepGate;

    private PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = _rules,
            // Two substeps keep 0.02 s steps stable and catch the exact touches a single continuous pass misses; with
            // them, fewer iterations per substep and no auxiliary contact points keep a crowd of characters within
            // budget (measured in bench/Physics.Bench).
            SubstepCount = 2,
            SolverIterations = (4, 2),
            EnableAuxiliaryContactPoints = false,
        };
        _world.DynamicTree.Filter = KeepsPair;
        _queries = new PhysicsQueries(_world);
        _registry = new PhysicsRegistry(_world);
        _sweepGate = new SweepGate(_world, _rules, engine.Workers);
    }

    /// <summary>
    /// Pairs that can never touch are not kept at all. Two colliders without a rigid body never move by simulation: a
    /// level of many overlapping static boxes would otherwise hold a potential pair for every overlap and test each
    /// one every step. Such a body stays static for its whole life (a rigid body added above its collider moves it
    /// onto new shapes), so that answer never goes stale. Colliders on layers that ignore each other are not kept
    /// either (a stream of swept shots would pair up with itself every step); when that answer changes (a layer
    /// pair no longer ignored, a collider moved to another layer) the colliders concerned get new shapes, whose
    /// pairs Jitter looks for afresh.
    /// </summary>
    private bool KeepsPair(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        !(OnStaticBody(a) && OnStaticBody(b)) && !LayersIgnored(a, b) && World.DefaultDynamicTreeFilter(a, b);

    private bool LayersIgnored(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is IColliderShape x && b is IColliderShape y && _rules.IsLayerPairIgnored(x.Link.Layer, y.Link.Layer);

    // Jitter asks this for every overlapping pair a new proxy finds, so it reads a flag the shape carries.
    private static bool OnStaticBody(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape { OnStaticBody: true } || proxy is MeshTriangleShape { OnStaticBody: true };

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Steps on Jitter's worker threads; the engine's own switch (<see cref="Engine.MultiThreaded"/>).</summary>
    public bool MultiThreaded
    {
        get => _engine.MultiThreaded;
        set => _engine.MultiThreaded = value;
    }

    /// <summary>Creates the physics world of an engine, registers it as a service and adds it to the frame loop.</summary>
    public static PhysicsWorld Install(Engine engine)
    {
        var world = new PhysicsWorld(engine);
        engine.SetService(world);
        engine.AddSystem(world);
        foreach (var c in engine.AllComponents)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Rigidbody rb) world.Queue(rb);
            else if (c is Collider col) world.Queue(col);
        }
        return world;
    }

    internal static PhysicsWorld? Of(Engine engine) => engine.GetService<PhysicsWorld>();

    /// <summary>The Jitter world underneath, for benchmarks that set the bridge's queries against Jitter's own.</summary>
    internal World Jitter => _world;

    /// <summary>The first collider hit by the ray. A collider that contains the origin is not reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, bool hitTriggers = false)
    {
        SyncForQuery();
        return _queries.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);
    }

    /// <summary>
    /// Every collider a sphere touches along the path, nearest first, one hit per collider. Colliders the sphere
    /// already touches at the origin come first with distance 0, the collider's point closest to the origin and a
    /// normal from that point toward the origin.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask,
        List<RaycastHit> results, bool hitTriggers = false)
    {
        SyncForQuery();
        return _queries.SphereCastAll(origin, radius, direction, maxDistance, layerMask, results, hitTriggers);
    }

    /// <summary>Every collider touching the sphere, in the order they were first registered.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers = true)
    {
        SyncForQuery();
        return _queries.OverlapSphere(center, radius, layerMask, results, hitTriggers);
    }

    /// <summary>
    /// The colliders of <paramref name="among"/> that <see cref="OverlapSphere(Vector3, float, int, List{Collider}, bool)"/>
    /// would list, in the same order and by the same test, without walking everything else near the sphere.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, IReadOnlyList<Collider> among, List<Collider> results, bool hitTriggers = true)
    {
        SyncForQuery();
        return _queries.OverlapSphere(center, radius, layerMask, among, results, hitTriggers);
    }

    /// <summary>Makes two colliders pass through each other (and not report triggers to each other) until undone.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == b) return;
        if (ignore)
        {
            a.Ignored.Add(b);
            b.Ignored.Add(a);
            // A box sharing its shape with identical ones takes its own, so that only it ignores the other.
            if (a.Link is { SharedPose: not null } sa) _registry.RebuildForNewPairs(sa);
            if (b.Link is { SharedPose: not null } sb) _registry.RebuildForNewPairs(sb);
            if (a.Link is { } la && b.Link is { } lb) _registry.RemoveContacts(la, lb, -1);
        }
        else
        {
            a.Ignored.Remove(b);
            b.Ignored.Remove(a);
        }
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        bool was = _rules.IsLayerPairIgnored(layerA, layerB);
        _rules.SetLayerPairIgnored(layerA, layerB, ignore);
        if (!ignore)
        {
            if (!was) return;
            foreach (var link in _registry.Colliders)
            {
                if (link.Layer == layerA || link.Layer == layerB) _registry.RebuildForNewPairs(link);
            }
            return;
        }
        foreach (var link in _registry.Colliders)
        {
            if (link.Layer == layerA) _registry.RemoveContacts(link, null, layerB);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return _rules.IsLayerPairIgnored(layerA, layerB);
    }

    SystemStages IEngineSystem.Stages => SystemStages.PhysicsStep;

    /// <summary>
    /// A step syncs what changed, pushes every body, steps, pulls back, and only then lets notification handlers
    /// move things again.
    /// </summary>
    void IEngineSystem.PhysicsStep(float stepDelta)
    {
        _registry.SyncChanged(moveBodies: false);
        var colliders = _registry.Colliders;
        var bodies = _registry.Bodies;
        foreach (var body in bodies) BodySync.PushBody(body, stepDelta);
        _sweepGate.Apply(bodies, stepDelta, MultiThreaded);
        _world.Gravity = Gravity.ToJitter();

        _world.Step(stepDelta, MultiThreaded);

        foreach (var body in bodies) BodySync.PullBody(body);
        _registry.ClearChanged();
        _triggers.Scan(_world, colliders, _rules, _events);
        _contacts.Scan(_world, _registry.Shapes, _events);
        _events.Deliver(_engine);
    }

    internal void Queue(Collider collider) => _registry.Queue(collider);

    internal void Queue(Rigidbody body) => _registry.Queue(body);

    internal void Forget(Collider collider)
    {
        foreach (var other in collider.Ignored) other.Ignored.Remove(collider);
        collider.Ignored.Clear();
    }

    /// <summary>A body parked for a pooled copy whose later life never enabled it goes for good with its component.</summary>
    internal void Forget(Rigidbody body) => _registry.DropParked(body);

    /// <summary>Takes a despawned pooled collider out at once instead of at the next sync (see
    /// <see cref="Component.OnReleasedToPool"/>), keeping its shapes for the copy's next life.</summary>
    internal void Park(Collider collider)
    {
        if (collider.Link is { } link) _registry.ParkCollider(link);
    }

    /// <summary>Takes a despawned pooled body out at once, keeping its Jitter body for the copy's next life.</summary>
    internal void Park(Rigidbody body)
    {
        if (body.Link is { } link) _registry.ParkBody(link);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }

    /// <summary>Queries bring only what changed since the last step or query up to date.</summary>
    private void SyncForQuery() => _registry.SyncChanged(moveBodies: true);
}
