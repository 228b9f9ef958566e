using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// Continuous collision costs several times more per body than a plain step, and a shot crossing open ground meets
/// nothing on most of its steps. Before a step, a dynamic body to be swept keeps the sweep only when something it
/// could touch lies within reach of this step's motion: its bounds, stretched along its travel and grown by its turn
/// and by how far any slower body can move, overlap a shape it pairs with. Fast bodies on layers that collide with
/// each other could meet anywhere in between, so those are always swept.
/// </summary>
internal sealed class SweepGate(World world, ContactRules rules)
{
    /// <summary>Covers what the velocity alone does not: gravity within the step, solver corrections, rounding.</summary>
    private const float Slack = 0.05f;

    private readonly List<IDynamicTreeProxy> _near = [];

    public void Apply(IReadOnlyList<BodyLink> bodies, float dt)
    {
        float slowReach = 0;
        uint fastLayers = 0;
        bool anyGated = false;
        // Indexed: a foreach over the interface would box the list's enumerator every step.
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            // Static bodies stay where they are for the step; their bounds are already up to date.
            if (body.Rigidbody is null) continue;
            if (body.SweepWanted)
            {
                foreach (var link in body.Colliders) fastLayers |= 1u << link.Layer;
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

        uint meetsFast = 0;
        for (int layer = 0; layer < 32; layer++)
        {
            for (int other = 0; other < 32; other++)
            {
                if ((fastLayers & (1u << other)) != 0 && !rules.IsLayerPairIgnored(layer, other)) meetsFast |= 1u << layer;
            }
        }

        var filter = world.DynamicTree.Filter;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            bool sweep = body.SweepWanted;
            if (sweep)
            {
                bool alone = true;
                foreach (var link in body.Colliders) alone &= (meetsFast & (1u << link.Layer)) == 0;
                sweep = !alone || AnythingWithin(body, dt, slowReach, filter);
            }
            SetSweep(body, sweep);
        }
    }

    // Jitter keeps its swept bodies in a list, so turning the sweep off costs a search: only changes are written.
    private static void SetSweep(BodyLink body, bool sweep)
    {
        if (body.IsDynamic && body.Jitter.EnableCcd != sweep) body.Jitter.EnableCcd = sweep;
    }

    private bool AnythingWithin(BodyLink body, float dt, float slowReach, Func<IDynamicTreeProxy, IDynamicTreeProxy, bool>? filter)
    {
        if (!Bounds(body, out var min, out var max)) return false;
        var travel = body.Jitter.Velocity.ToNumerics() * dt;
        var grow = new Vector3(Turn(body, min, max, dt) + slowReach + Slack);
        var box = new JBoundingBox((Vector3.Min(min, min + travel) - grow).ToJitter(), (Vector3.Max(max, max + travel) + grow).ToJitter());
        _near.Clear();
        world.DynamicTree.Query(_near, box);
        bool found = false;
        foreach (var other in _near)
        {
            if (other is RigidBodyShape { RigidBody: var owner } && owner == body.Jitter) continue;
            foreach (var link in body.Colliders)
            {
                foreach (var mine in link.Shapes) found |= (filter is null || filter(mine, other)) && rules.Filter(mine, other);
            }
            if (found) break;
        }
        // The scratch list would otherwise keep the last query's shapes, and their objects, alive.
        _near.Clear();
        return found;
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
