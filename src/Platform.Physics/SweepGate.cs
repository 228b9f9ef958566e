using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// Continuous collision costs several times more per body than a plain step, and a shot crossing open ground meets
/// nothing on most of its steps. Before a step, a dynamic body to be swept looks only at what it could touch within
/// reach of this step's motion: its bounds, stretched along its travel and grown by its turn and by how far any
/// slower body can move, overlap a shape it pairs with. A body that no other swept body can meet and that has only
/// one shape within that reach (a shot passing a figure) sweeps itself here and hands Jitter the contact of its hit,
/// the one Jitter's own continuous pass would have found; that pass searches the whole tree several times a step and
/// moves every swept shape in it between searches. Bodies with more within reach, and fast bodies on layers that
/// collide with each other (they could meet anywhere in between), are left to Jitter's continuous collision.
/// </summary>
internal sealed class SweepGate(World world, ContactRules rules)
{
    /// <summary>Covers what the velocity alone does not: gravity within the step, solver corrections, rounding.</summary>
    private const float Slack = 0.05f;

    private readonly List<IDynamicTreeProxy> _near = [];

    /// <summary>For each layer, the layers it collides with.</summary>
    private readonly uint[] _meets = new uint[32];

    public void Apply(IReadOnlyList<BodyLink> bodies, float dt)
    {
        float slowReach = 0;
        // Layers with a swept body on them, and those with at least two.
        uint fastLayers = 0, fastLayersTwice = 0;
        bool anyGated = false;
        // Indexed: a foreach over the interface would box the list's enumerator every step.
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            // Static bodies stay where they are for the step; their bounds are already up to date.
            if (body.Rigidbody is null) continue;
            if (body.SweepWanted)
            {
                uint own = Layers(body);
                fastLayersTwice |= fastLayers & own;
                fastLayers |= own;
                anyGated = true;
            }
            else
            {
                slowReach = MathF.Max(slowReach, Reach(body, dt));
            }
        }
        if (!anyGated)
        {
            for (int i = 0; i < bodies.Count; i++) SetSweep(bodies[i], false);
            return;
        }

        for (int layer = 0; layer < 32; layer++)
        {
            uint meets = 0;
            for (int other = 0; other < 32; other++)
            {
                if (!rules.IsLayerPairIgnored(layer, other)) meets |= 1u << other;
            }
            _meets[layer] = meets;
        }

        var filter = world.DynamicTree.Filter;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            bool sweep = body.SweepWanted;
            if (sweep)
            {
                uint own = Layers(body);
                // Other swept bodies: on a layer this one has no collider on, or on a layer with two of them.
                uint others = fastLayersTwice | (fastLayers & ~own);
                bool alone = true;
                foreach (var link in body.Colliders) alone &= (_meets[link.Layer] & others) == 0;
                if (alone) sweep = !SweepAlone(body, dt, slowReach, filter);
            }
            SetSweep(body, sweep);
        }
    }

    private static uint Layers(BodyLink body)
    {
        uint layers = 0;
        foreach (var link in body.Colliders) layers |= 1u << link.Layer;
        return layers;
    }

    // Jitter keeps its swept bodies in a list, so turning the sweep off costs a search: only changes are written.
    private static void SetSweep(BodyLink body, bool sweep)
    {
        if (body.IsDynamic && body.Jitter.EnableCcd != sweep) body.Jitter.EnableCcd = sweep;
    }

    /// <summary>
    /// Sweeps a body that no other swept body can meet against the one shape within reach of its motion, and
    /// registers the hit as a contact at the poses the step starts from, for the solver to stop the body at the
    /// surface within the step. Returns false when more than one shape is within reach: a body stopped or turned
    /// aside by the first could run into another on the rest of its way, which Jitter's repeated passes find.
    /// </summary>
    private bool SweepAlone(BodyLink body, float dt, float slowReach, Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? filter)
    {
        if (!Bounds(body, out var min, out var max)) return true;
        var travel = body.Jitter.Velocity.ToNumerics() * dt;
        var grow = new Vector3(Turn(body, min, max, dt) + slowReach + Slack);
        var box = new JBoundingBox((Vector3.Min(min, min + travel) - grow).ToJitter(), (Vector3.Max(max, max + travel) + grow).ToJitter());
        _near.Clear();
        world.DynamicTree.Query(_near, box);
        RigidBodyShape? only = null;
        bool alone = true;
        foreach (var other in _near)
        {
            if (other is not RigidBodyShape target || target.RigidBody == body.Jitter || !Pairs(body, target, filter)) continue;
            if (only is not null)
            {
                alone = false;
                break;
            }
            only = target;
        }
        // The scratch list would otherwise keep the last query's shapes, and their objects, alive.
        _near.Clear();
        if (!alone || only is null) return alone;
        foreach (var link in body.Colliders)
        {
            foreach (var mine in link.Shapes)
            {
                if ((filter is null || filter(mine, only)) && rules.Filter(mine, only)) Hit(mine, only, dt);
            }
        }
        return true;
    }

    private bool Pairs(BodyLink body, RigidBodyShape target, Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? filter)
    {
        foreach (var link in body.Colliders)
        {
            foreach (var mine in link.Shapes)
            {
                if ((filter is null || filter(mine, target)) && rules.Filter(mine, target)) return true;
            }
        }
        return false;
    }

    private void Hit(RigidBodyShape mine, RigidBodyShape target, float dt)
    {
        // Jitter keys a pair's contact by the lower shape id first.
        var (a, b) = mine.ShapeId < target.ShapeId ? (mine, target) : (target, mine);
        if (!Sweep(a, b, dt, out var onA, out var onB, out var normal, out _)) return;
        float penetration = JVector.Dot(normal, onA - onB);
        if (world.NarrowPhaseFilter is { } narrow && !narrow.Filter(a, b, ref onA, ref onB, ref normal, ref penetration)) return;
        world.GetOrCreateArbiter(a.ShapeId, b.ShapeId, a.RigidBody, b.RigidBody, out var arbiter);
        world.RegisterContact(arbiter, onA, onB, normal);
        // An impulse left from an earlier step would push before the solver has looked at this contact.
        arbiter.Handle.Data.ResetImpulses();
    }

    /// <summary>
    /// The first time within the step at which the two shapes, moving and turning as they do now, touch; a pair
    /// already touching is left to the ordinary contacts, and a pair all but still to each other is not swept.
    /// </summary>
    private bool Sweep(RigidBodyShape a, RigidBodyShape b, float dt, out JVector pointA, out JVector pointB, out JVector normal, out float time)
    {
        pointA = pointB = normal = default;
        time = 0;
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return false;
        float extentA = Extent(a, da.Position);
        float extentB = Extent(b, db.Position);
        float closing = (db.Velocity - da.Velocity).Length() + extentA * da.AngularVelocity.Length() + extentB * db.AngularVelocity.Length();
        if (closing < world.CcdVelocityThreshold) return false;
        var status = NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position, da.Velocity, db.Velocity,
            da.AngularVelocity, db.AngularVelocity, extentA, extentB, dt, out pointA, out pointB, out normal, out time);
        return status == NarrowPhase.SweepStatus.Hit && time != 0;
    }

    /// <summary>A radius about the body's origin that holds the whole shape (its bounds' farthest corner).</summary>
    private static float Extent(RigidBodyShape shape, JVector origin)
    {
        var b = shape.WorldBoundingBox;
        var o = origin.ToNumerics();
        return Vector3.Max(Vector3.Abs(b.Min.ToNumerics() - o), Vector3.Abs(b.Max.ToNumerics() - o)).Length();
    }

    /// <summary>How far any point of a body can move in the step: its travel and its turn.</summary>
    private static float Reach(BodyLink body, float dt)
    {
        float travel = body.Jitter.Velocity.ToNumerics().Length() * dt;
        return Bounds(body, out var min, out var max) ? travel + Turn(body, min, max, dt) : travel;
    }

    /// <summary>The farthest a point of the bounds can swing about the body's centre in the step.</summary>
    private static float Turn(BodyLink body, Vector3 min, Vector3 max, float dt)
    {
        float spin = body.Jitter.AngularVelocity.ToNumerics().Length();
        if (spin == 0) return 0;
        var centre = body.Jitter.Position.ToNumerics();
        var far = Vector3.Max(Vector3.Abs(max - centre), Vector3.Abs(min - centre));
        return MathF.Min(spin * dt, 2f) * far.Length();
    }

    private static bool Bounds(BodyLink body, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        bool any = false;
        foreach (var link in body.Colliders)
        {
            foreach (var shape in link.Shapes)
            {
                var b = shape.WorldBoundingBox;
                min = Vector3.Min(min, b.Min.ToNumerics());
                max = Vector3.Max(max, b.Max.ToNumerics());
                any = true;
            }
        }
        return any;
    }
}
