using System.Numerics;
using Jitter2;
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
    /// <summary>Position moves longer than this share of the body's thinnest half extent per step are swept.</summary>
    private const float MoveSweepFraction = 0.25f;

    private readonly Engine _engine;
    private readonly World _world;
    private readonly ContactRules _rules = new();
    private readonly PhysicsEventQueue _events = new();
    private readonly TriggerTracker _triggers = new();
    private readonly ContactTracker _contacts = new();
    private readonly PhysicsQueries _queries;
    private readonly List<BodyLink> _bodies = [];
    private readonly List<ColliderLink> _colliders = [];
    private readonly Dictionary<ulong, RigidBodyShape> _byShapeId = [];
    private readonly List<Rigidbody> _pendingBodies = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<Arbiter> _arbiterScratch = [];
    private readonly Stack<Transform> _walk = new();
    private int _lastColliderId;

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
        _queries = new PhysicsQueries(_world);
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Steps on Jitter's worker threads. Results stay deterministic either way.</summary>
    public bool MultiThreaded { get; set; }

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

    /// <summary>Makes two colliders pass through each other (and not report triggers to each other) until undone.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == b) return;
        if (ignore)
        {
            (a.Ignored ??= []).Add(b);
            (b.Ignored ??= []).Add(a);
            if (a.Link is { } la && b.Link is { } lb) RemoveContacts(la, lb, -1);
        }
        else
        {
            a.Ignored?.Remove(b);
            b.Ignored?.Remove(a);
        }
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        _rules.SetLayerPairIgnored(layerA, layerB, ignore);
        if (!ignore) return;
        foreach (var link in _colliders)
        {
            if (link.Layer == layerA) RemoveContacts(link, null, layerB);
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return _rules.IsLayerPairIgnored(layerA, layerB);
    }

    void IEngineSystem.PhysicsStep(float stepDelta)
    {
        ProcessPending();
        foreach (var link in _colliders) RefreshCollider(link);
        foreach (var body in _bodies) PushBody(body, stepDelta);
        _world.Gravity = Gravity.ToJitter();

        _world.Step(stepDelta, MultiThreaded);

        foreach (var body in _bodies) PullBody(body);
        _triggers.Scan(_world, _colliders, _rules, _events);
        _contacts.Scan(_world, _byShapeId, _events);
        _events.Deliver(_engine);
    }

    internal void Queue(Collider collider)
    {
        if (collider.PhysicsQueued) return;
        collider.PhysicsQueued = true;
        _pendingColliders.Add(collider);
    }

    internal void Queue(Rigidbody body)
    {
        if (body.PhysicsQueued) return;
        body.PhysicsQueued = true;
        _pendingBodies.Add(body);
    }

    internal void Forget(Collider collider)
    {
        if (collider.Ignored is null) return;
        foreach (var other in collider.Ignored) other.Ignored?.Remove(collider);
        collider.Ignored = null;
    }

    /// <summary>Removes a despawned pooled collider's shapes at once instead of at the next sync (see
    /// <see cref="Component.OnReleasedToPool"/>).</summary>
    internal void DropNow(Collider collider)
    {
        if (collider.Link is { } link) RemoveCollider(link);
    }

    /// <summary>Removes a despawned pooled body at once instead of at the next sync.</summary>
    internal void DropNow(Rigidbody body)
    {
        if (body.Link is { } link) RemoveBody(link);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }

    private void SyncForQuery()
    {
        ProcessPending();
        foreach (var link in _colliders) RefreshCollider(link);
        foreach (var body in _bodies)
        {
            var t = body.Owner.Transform;
            if (t.Version == body.Version) continue;
            if (body.Rigidbody is { IsKinematic: true }) body.SweepFrom ??= (body.Jitter.Position, body.Jitter.Orientation);
            Teleport(body);
        }
    }

    // Registration ---------------------------------------------------------------------------------------------

    /// <summary>Enable and disable hooks only queue; the world changes here, before a step or a query, so hooks that
    /// run while notifications are delivered never touch the lists being walked.</summary>
    private void ProcessPending()
    {
        if (_pendingBodies.Count == 0 && _pendingColliders.Count == 0) return;
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            rb.PhysicsQueued = false;
            bool wanted = rb.IsActiveAndEnabled;
            if (wanted && rb.Link is null) AddBody(rb);
            else if (!wanted && rb.Link is { } link) RemoveBody(link);
        }
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.PhysicsQueued = false;
            if (c.IsActiveAndEnabled)
            {
                var link = c.Link ?? AddCollider(c);
                AssignBody(link);
            }
            else if (c.Link is { } link)
            {
                RemoveCollider(link);
            }
        }
        _pendingColliders.Clear();
    }

    private void AddBody(Rigidbody rb)
    {
        var jitter = _world.CreateRigidBody();
        var body = new BodyLink(jitter, rb.SceneObject, rb) { Index = _bodies.Count };
        _bodies.Add(body);
        rb.Link = body;
        jitter.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Teleport(body);
        if (!rb.IsKinematic)
        {
            jitter.Velocity = rb.Velocity.ToJitter();
            jitter.AngularVelocity = rb.AngularVelocity.ToJitter();
        }
        // Colliders already live below the new body move onto it.
        _walk.Push(rb.Transform);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            foreach (var c in t.SceneObject.Components)
            {
                if (c is Collider { Link: not null } col) Queue(col);
            }
            foreach (var child in t.Children) _walk.Push(child);
        }
    }

    private void RemoveBody(BodyLink body)
    {
        while (body.Colliders.Count > 0)
        {
            var link = body.Colliders[^1];
            link.RemoveShapes();
            link.Body = null;
            Queue(link.Collider);
        }
        DropBody(body);
        body.Rigidbody!.Link = null;
    }

    private void DropBody(BodyLink body)
    {
        _world.Remove(body.Jitter);
        var last = _bodies[^1];
        _bodies[body.Index] = last;
        last.Index = body.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
    }

    private ColliderLink AddCollider(Collider c)
    {
        if (c.PhysicsId == 0) c.PhysicsId = ++_lastColliderId;
        var link = new ColliderLink(c, _byShapeId) { Index = _colliders.Count };
        _colliders.Add(link);
        c.Link = link;
        return link;
    }

    private void RemoveCollider(ColliderLink link)
    {
        ReleaseBody(link);
        var last = _colliders[^1];
        _colliders[link.Index] = last;
        last.Index = link.Index;
        _colliders.RemoveAt(_colliders.Count - 1);
        link.Collider.Link = null;
    }

    /// <summary>A collider rides on the nearest rigid body above it when that body is live; otherwise it gets a static
    /// body of its own.</summary>
    private void AssignBody(ColliderLink link)
    {
        var c = link.Collider;
        var owner = c.AttachedRigidbody?.Link;
        if (owner is not null ? link.Body == owner : link.Body is { Rigidbody: null }) return;
        ReleaseBody(link);
        if (owner is null)
        {
            var jitter = _world.CreateRigidBody();
            jitter.MotionType = MotionType.Static;
            owner = new BodyLink(jitter, c.SceneObject, null) { Index = _bodies.Count };
            _bodies.Add(owner);
            Teleport(owner);
        }
        link.Body = owner;
        link.Version = -1;
        RefreshCollider(link);
    }

    private void ReleaseBody(ColliderLink link)
    {
        if (link.Body is not { } body) return;
        link.RemoveShapes();
        link.Body = null;
        if (body.Rigidbody is null) DropBody(body);
    }

    private void RefreshCollider(ColliderLink link)
    {
        var c = link.Collider;
        link.Layer = c.SceneObject.Layer;
        if (link.IsTrigger != c.IsTrigger)
        {
            link.IsTrigger = c.IsTrigger;
            RemoveContacts(link, null, -1);
            link.Body?.MassDirty();
        }
        int version = c.Transform.Version;
        if (version != link.Version)
        {
            // Moving in the hierarchy can change which body the collider belongs to.
            AssignBody(link);
            if (link.Version == version) return;
        }
        if (version == link.Version && !link.ConfigurationChanged) return;
        link.Version = version;
        if (link.Refresh()) link.Body!.MassDirty();
    }

    /// <summary>Removes Jitter's contacts of <paramref name="link"/> with one collider, with a layer, or with anything.</summary>
    private void RemoveContacts(ColliderLink link, ColliderLink? with, int withLayer)
    {
        if (link.Body is null) return;
        _arbiterScratch.Clear();
        Collect(link.Body.Jitter);
        if (with?.Body is { } other && other != link.Body) Collect(other.Jitter);
        foreach (var arbiter in _arbiterScratch) _world.Remove(arbiter);
        _arbiterScratch.Clear();

        void Collect(RigidBody jitter)
        {
            foreach (var arbiter in jitter.Contacts)
            {
                ref var key = ref arbiter.Handle.Data.Key;
                if (!_byShapeId.TryGetValue(key.Key1, out var sa) || !_byShapeId.TryGetValue(key.Key2, out var sb)) continue;
                var a = ((IColliderShape)sa).Link;
                var b = ((IColliderShape)sb).Link;
                var partner = a == link ? b : b == link ? a : null;
                if (partner is null || (with is not null && partner != with) || (withLayer >= 0 && partner.Layer != withLayer)) continue;
                if (!_arbiterScratch.Contains(arbiter)) _arbiterScratch.Add(arbiter);
            }
        }
    }

    // Push and pull -------------------------------------------------------------------------------------------

    private static void Teleport(BodyLink body)
    {
        var t = body.Owner.Transform;
        var position = t.Position.ToJitter();
        var orientation = t.Rotation.ToJitter();
        if (!position.Equals(body.LastPosition)) body.Jitter.Position = position;
        if (!orientation.Equals(body.LastOrientation)) body.Jitter.Orientation = orientation;
        body.LastPosition = position;
        body.LastOrientation = orientation;
        body.Version = t.Version;
    }

    private static void PushBody(BodyLink body, float dt)
    {
        var rb = body.Rigidbody;
        if (rb is null)
        {
            if (body.Owner.Transform.Version != body.Version) Teleport(body);
            return;
        }
        var jitter = body.Jitter;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jitter.MotionType != motion) jitter.MotionType = motion;
        if (jitter.AffectedByGravity != rb.UseGravity) jitter.AffectedByGravity = rb.UseGravity;
        var axes = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (jitter.AllowedMotion != axes) jitter.AllowedMotion = axes;
        if (body.AppliedMass != rb.Mass) body.ApplyMass(rb.Mass);
        if (rb.IsKinematic) PushKinematic(body, rb, dt);
        else PushDynamic(body, rb, dt);
        rb.PendingForces.Clear();
        rb.PendingForcesAtPoint.Clear();
        rb.PendingExplosions.Clear();
        rb.PendingMovePosition = null;
        rb.PendingMoveRotation = null;
    }

    /// <summary>
    /// A kinematic body is given the velocity that carries it to its target within the step, so it sweeps through
    /// what lies between and pushes dynamic bodies on the way.
    /// </summary>
    private static void PushKinematic(BodyLink body, Rigidbody rb, float dt)
    {
        var jitter = body.Jitter;
        var t = body.Owner.Transform;
        body.MovedByCode = rb.PendingMovePosition.HasValue || rb.PendingMoveRotation.HasValue;
        var target = rb.PendingMovePosition ?? t.Position;
        var targetRotation = rb.PendingMoveRotation ?? t.Rotation;
        if (body.SweepFrom is { } from)
        {
            jitter.Position = from.Position;
            jitter.Orientation = from.Orientation;
            body.SweepFrom = null;
        }
        var velocity = (target - jitter.Position.ToNumerics()) / dt;
        var angular = Vector3.Zero;
        if (rb.FreezeRotation) jitter.Orientation = targetRotation.ToJitter();
        else angular = JitterMath.AngularVelocityBetween(jitter.Orientation.ToNumerics(), targetRotation, dt);
        jitter.Velocity = velocity.ToJitter();
        jitter.AngularVelocity = angular.ToJitter();
        body.PreStepVelocity = velocity;
        body.KinematicTarget = (target, targetRotation);
        rb.Velocity = velocity;
        rb.AngularVelocity = angular;
    }

    private static void PushDynamic(BodyLink body, Rigidbody rb, float dt)
    {
        var jitter = body.Jitter;
        if (body.Owner.Transform.Version != body.Version) Teleport(body);
        if (rb.PendingMoveRotation is { } turn)
        {
            var o = turn.ToJitter();
            jitter.Orientation = o;
            body.LastOrientation = o;
            body.Owner.Transform.Rotation = turn;
        }

        var velocity = rb.Velocity / (1f + MathF.Max(rb.Drag, 0f) * dt);
        var angular = rb.AngularVelocity / (1f + MathF.Max(rb.AngularDrag, 0f) * dt);
        if (velocity != jitter.Velocity.ToNumerics()) jitter.Velocity = velocity.ToJitter();
        if (angular != jitter.AngularVelocity.ToNumerics()) jitter.AngularVelocity = angular.ToJitter();

        float mass = body.AppliedMass;
        foreach (var (value, mode) in rb.PendingForces)
        {
            var impulse = Impulse(value, mode, mass, dt).ToJitter();
            jitter.ApplyImpulse(impulse);
        }
        foreach (var (force, point) in rb.PendingForcesAtPoint)
        {
            var impulse = (force * dt).ToJitter();
            var at = point.ToJitter();
            jitter.ApplyImpulse(impulse, at);
        }
        foreach (var e in rb.PendingExplosions) Explode(body, e.Force, e.Center, e.Radius, e.Upwards, e.Mode, dt);

        body.PreMoveVelocity = jitter.Velocity.ToNumerics();
        body.MovedByCode = rb.PendingMovePosition.HasValue;
        body.MoveVelocity = Vector3.Zero;
        if (rb.PendingMovePosition is { } target)
        {
            body.MoveVelocity = (target - jitter.Position.ToNumerics()) / dt;
            jitter.Velocity = (body.PreMoveVelocity + body.MoveVelocity).ToJitter();
        }
        // Without continuous collision a body sinks into what it meets by up to one step's travel before the contact
        // is found and pushes it out. That is fine at walking pace; faster bodies and faster position moves are swept,
        // which costs several times more per body.
        var v = jitter.Velocity.ToNumerics();
        float limit = body.MovedByCode ? MoveSweepFraction * body.ThinnestHalfExtent : body.ThinnestHalfExtent;
        jitter.EnableCcd = rb.ContinuousCollision || v.Length() * dt > limit;
        body.PreStepVelocity = v;
    }

    private static Vector3 Impulse(Vector3 value, ForceMode mode, float mass, float dt) => mode switch
    {
        ForceMode.Force => value * dt,
        ForceMode.Acceleration => value * (mass * dt),
        ForceMode.Impulse => value,
        _ => value * mass,
    };

    private static void Explode(BodyLink body, float force, Vector3 center, float radius, float upwards, ForceMode mode, float dt)
    {
        var closest = ClosestPoint(body, center);
        float distance = Vector3.Distance(closest, center);
        if (radius > 0 && distance > radius) return;
        float falloff = radius > 0 ? 1f - distance / radius : 1f;
        var apparent = center - new Vector3(0, upwards, 0);
        var push = closest - apparent;
        if (push.LengthSquared() < 1e-10f) push = body.Jitter.Position.ToNumerics() - apparent;
        push = push.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(push);
        var impulse = Impulse(push * (force * falloff), mode, body.AppliedMass, dt).ToJitter();
        var at = closest.ToJitter();
        body.Jitter.ApplyImpulse(impulse, at);
    }

    /// <summary>The point of the body's solid colliders nearest to <paramref name="point"/> (the point itself when inside).</summary>
    private static Vector3 ClosestPoint(BodyLink body, Vector3 point)
    {
        var query = Jitter2.Collision.SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var at = point.ToJitter();
        var best = body.Jitter.Position.ToNumerics();
        float bestDistance = float.PositiveInfinity;
        foreach (var link in body.Colliders)
        {
            if (link.IsTrigger) continue;
            foreach (var shape in link.Shapes)
            {
                if (!shape.Distance(query, identity, at, out _, out var onShape, out _, out float d)) return point;
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = onShape.ToNumerics();
                }
            }
        }
        return best;
    }

    private static void PullBody(BodyLink body)
    {
        var rb = body.Rigidbody;
        if (rb is null) return;
        var jitter = body.Jitter;
        var t = body.Owner.Transform;
        if (rb.IsKinematic)
        {
            // The transform already holds the target; writing Jitter's slightly different arrival back would make
            // still kinematic bodies creep.
            if (body.MovedByCode) t.SetPositionAndRotation(body.KinematicTarget.Position, body.KinematicTarget.Rotation);
        }
        else
        {
            var position = jitter.Position;
            var orientation = jitter.Orientation;
            if (!position.Equals(body.LastPosition)) t.Position = position.ToNumerics();
            if (!orientation.Equals(body.LastOrientation)) t.Rotation = orientation.ToNumerics();
            var velocity = jitter.Velocity.ToNumerics();
            if (body.MovedByCode)
            {
                velocity = WithoutMove(velocity, body.MoveVelocity, body.PreMoveVelocity);
                jitter.Velocity = velocity.ToJitter();
            }
            rb.Velocity = velocity;
            rb.AngularVelocity = jitter.AngularVelocity.ToNumerics();
        }
        body.LastPosition = jitter.Position;
        body.LastOrientation = jitter.Orientation;
        body.Version = t.Version;
        foreach (var link in body.Colliders) link.Version = link.Collider.Transform.Version;
    }

    /// <summary>
    /// Takes a position move's velocity back out after the step, so the body does not keep gliding. Where a wall or
    /// friction stopped the move, the removal would leave a velocity pointing backwards; that part is dropped.
    /// </summary>
    private static Vector3 WithoutMove(Vector3 after, Vector3 move, Vector3 before)
    {
        var rest = after - move;
        float speed = move.Length();
        if (speed < 1e-9f) return rest;
        var along = move / speed;
        float now = Vector3.Dot(rest, along);
        float floor = MathF.Min(Vector3.Dot(before, along), 0f);
        return now < floor ? rest + along * (floor - now) : rest;
    }
}
