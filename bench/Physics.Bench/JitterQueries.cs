using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Physics.Bench;

/// <summary>
/// The same ray, sweep and overlap asked straight of the Jitter world, without the bridge: what the bridge's own
/// queries are measured against. The sweep gathers every hit the way the bridge does (a tree query, then a sweep per
/// shape), since Jitter's own sphere sweep stops at the nearest.
/// </summary>
internal sealed class JitterQueries(World world)
{
    private readonly List<IDynamicTreeProxy> _candidates = [];

    public int Raycast(Vector3 origin, Vector3 direction, float maxDistance) =>
        world.DynamicTree.RayCast(J(origin), J(direction), maxDistance, null, null, out _, out _, out _) ? 1 : 0;

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float distance)
    {
        var end = origin + direction * distance;
        var box = new JBoundingBox(J(Vector3.Min(origin, end) - new Vector3(radius)), J(Vector3.Max(origin, end) + new Vector3(radius)));
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        var start = J(origin);
        var sweep = J(direction * distance);
        int hits = 0;
        foreach (var proxy in _candidates)
        {
            if (proxy is RigidBodyShape shape && shape.Sweep(sphere, identity, start, sweep, out _, out _, out _, out float lambda) && lambda <= 1f) hits++;
        }
        return hits;
    }

    public int OverlapSphere(Vector3 center, float radius)
    {
        var box = new JBoundingBox(J(center - new Vector3(radius)), J(center + new Vector3(radius)));
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        var at = J(center);
        int hits = 0;
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape) continue;
            ref var body = ref shape.RigidBody.Data;
            if (NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, at, body.Position)) hits++;
        }
        return hits;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
}
