using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Threading;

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
internal sealed class SweepGate
{
    /// <summary>Covers what the velocity alone does not: gravity within the step, solver corrections, rounding.</summary>
    private const float Slack = 0.05f;

    /// <summary>Fewer bodies to look around for than this are not worth waking other threads for.</summary>
    private const int ParallelFrom = 64;

    private readonly World _world;
    private readonly ContactRules _rules;

    /// <summary>For each layer, the layers it collides with.</summary>
    private readonly uint[] _meets = new uint[32];

    // The bodies that look around alone this step, in step order, and what each found; worked out on several threads
    // when the step is, each body writing only its own verdict, then acted on in that order on the stepping thread.
    private readonly List<BodyLink> _alone = [];
    private Verdict[] _verdicts = new Verdict[64];
    private readonly WorkerGang _gang;
    private readonly List<IDynamicTreeProxy>[] _near;
    private readonly Action<int, int> _judge;
    private float _dt;
    private float _slowReach;
    private Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? _filter;

    public SweepGate(World world, ContactRules rules, WorkerGang gang)
    {
        _gang = gang;
        _world = world;
        _rules = rules;
        _near = new List<IDynamicTreeProxy>[_gang.Workers];
        for (int i = 0; i < _near.Length; i++) _near[i] = [];
        _judge = Judge;
    }

    public void Apply(IReadOnlyList<BodyLink> bodies, float dt, bool multiThreaded)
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
                if (!_rules.IsLayerPairIgnored(layer, other)) meets |= 1u << other;
            }
            _meets[layer] = meets;
        }

        _alone.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.SweepWanted && Alone(body, fastLayers, fastLayersTwice)) _alone.Add(body);
        }
        if (_verdicts.Length < _alone.Count) _verdicts = new Verdict[Math.Max(_alone.Count, 2 * _verdicts.Length)];
        _dt = dt;
        _slowReach = slowReach;
        _filter = _world.DynamicTree.Filter;
        if (multiThreaded && _alone.Count >= ParallelFrom) _gang.For(_alone.Count, _judge);
        else for (int k = 0; k < _alone.Count; k++) Judge(k, 0);

        int next = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            bool sweep = body.SweepWanted;
            if (next < _alone.Count && _alone[next] == body)
            {
                ref var verdict = ref _verdicts[next++];
                sweep = !verdict.SweepsItself;
                if (verdict.Only is { } only) Hits(body, only, ref verdict);
                verdict = default;
            }
            SetSweep(body, sweep);
        }
        _alone.Clear();
        _filter = null;
    }

    /// <summary>No other swept body can meet this one: none on a layer it has no collider on, or two on one it has.</summary>
    private bool Alone(BodyLink body, uint fastLayers, uint fastLayersTwice)
    {
        uint others = fastLayersTwice | (fastLayers & ~Layers(body));
        bool alone = true;
        foreach (var link in body.Colliders) alone &= (_meets[link.Layer] & others) == 0;
        return alone;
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
    /// What a body that looks around alone sweeps itself against: the one shape within reach of its motion, if any.
    /// More than one shape within reach leaves the body to Jitter's continuous collision: a body stopped or turned
    /// aside by the first could run into another on the rest of its way, which Jitter's repeated passes find. A body
    /// of one shape also sweeps it here; the hit is registered afterwards, in step order.
    /// </summary>
    private void Judge(int k, int worker)
    {
        ref var verdict = ref _verdicts[k];
        var body = _alone[k];
        verdict = default;
        verdict.SweepsItself = true;
        if (!Bounds(body, out var min, out var max)) return;
        var travel = body.Jitter.Velocity.ToNumerics() * _dt;
        var grow = new Vector3(Turn(body, min, max, _dt) + _slowReach + Slack);
        var box = new JBoundingBox((Vector3.Min(min, min + travel) - grow).ToJitter(), (Vector3.Max(max, max + travel) + grow).ToJitter());
        var near = _near[worker];
        near.Clear();
        _world.DynamicTree.Query(near, box);
        RigidBodyShape? only = null;
        bool alone = true;
        foreach (var other in near)
        {
            if (other is not RigidBodyShape target || target.RigidBody == body.Jitter || !Pairs(body, target)) continue;
            if (only is not null)
            {
                alone = false;
                break;
            }
            only = target;
        }
        // The scratch list would otherwise keep the last query's shapes, and their objects, alive.
        near.Clear();
        verdict.SweepsItself = alone;
        if (!alone || only is null) return;
        verdict.Only = only;
        if (body.Colliders is not [{ Shapes: [var mine] }]) return;
        verdict.Worked = true;
        if (Touches(mine, only)) verdict.Hit = Hit(mine, only, _dt, out verdict.Contact);
    }

    private bool Pairs(BodyLink body, RigidBodyShape target)
    {
        foreach (var link in body.Colliders)
        {
            foreach (var mine in link.Shapes)
            {
                if (Touches(mine, target)) return true;
            }
        }
        return false;
    }

    private bool Touches(RigidBodyShape mine, RigidBodyShape target) => (_filter is null || _filter(mine, target)) && _rules.Filter(mine, target);

    /// <summary>
    /// Registers the hits of a body that sweeps itself against the one shape within reach, as contacts at the poses
    /// the step starts from, for the solver to stop the body at the surface within the step.
    /// </summary>
    private void Hits(BodyLink body, RigidBodyShape only, ref Verdict verdict)
    {
        if (verdict.Worked)
        {
            if (verdict.Hit) Register(in verdict.Contact);
            return;
        }
        foreach (var link in body.Colliders)
        {
            foreach (var mine in link.Shapes)
            {
                if (Touches(mine, only) && Hit(mine, only, _dt, out var contact)) Register(in contact);
            }
        }
    }

    private bool Hit(RigidBodyShape mine, RigidBodyShape target, float dt, out SweptContact contact)
    {
        // Jitter keys a pair's contact by the lower shape id first.
        var (a, b) = mine.ShapeId < target.ShapeId ? (mine, target) : (target, mine);
        contact = new SweptContact { A = a, B = b };
        if (!Sweep(a, b, dt, out contact.OnA, out contact.OnB, out contact.Normal, out _)) return false;
        float penetration = JVector.Dot(contact.Normal, contact.OnA - contact.OnB);
        return _world.NarrowPhaseFilter is not { } narrow || narrow.Filter(a, b, ref contact.OnA, ref contact.OnB, ref contact.Normal, ref penetration);
    }

    private void Register(in SweptContact contact)
    {
        var (a, b) = (contact.A, contact.B);
        _world.GetOrCreateArbiter(a.ShapeId, b.ShapeId, a.RigidBody, b.RigidBody, out var arbiter);
        _world.RegisterContact(arbiter, contact.OnA, contact.OnB, contact.Normal);
        // An impulse left from an earlier step would push before the solver has looked at this contact.
        arbiter.Handle.Data.ResetImpulses();
    }

    private struct SweptContact
    {
        public RigidBodyShape A;
        public RigidBodyShape B;
        public JVector OnA;
        public JVector OnB;
        public JVector Normal;
    }

    private struct Verdict
    {
        /// <summary>Handled here, not by Jitter's continuous collision.</summary>
        public bool SweepsItself;

        /// <summary>The one shape within reach.</summary>
        public RigidBodyShape? Only;

        /// <summary>The sweep against it was done already (a body of one shape).</summary>
        public bool Worked;

        public bool Hit;
        public SweptContact Contact;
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
        if (closing < _world.CcdVelocityThreshold) return false;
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
        // Most slow bodies are characters that do not spin: their bounds are not needed.
        if (body.Jitter.AngularVelocity.ToNumerics() == Vector3.Zero) return travel;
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
