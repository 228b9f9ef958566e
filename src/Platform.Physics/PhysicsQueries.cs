using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// Ray casts, sphere sweeps and sphere overlaps over Jitter's tree. The list-filling forms allocate nothing once their
/// lists have grown: filters are cached delegates reading the current query's mask from fields.
/// </summary>
internal sealed class PhysicsQueries
{
    private const float LongestSweep = 1e5f;

    /// <summary>A sweep or overlap of radius 0 (a thin ray or a point) still needs a shape Jitter can test.</summary>
    private const float SmallestRadius = 1e-4f;

    private readonly World _world;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private int _mask;
    private int _overlapStamp;
    private bool _triggers;

    public PhysicsQueries(World world)
    {
        _world = world;
        _rayPre = Accepts;
        // A ray that starts inside a collider does not report it (Jitter gives such hits a zero normal).
        _rayPost = static r => r.Normal.X != 0 || r.Normal.Y != 0 || r.Normal.Z != 0;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0)) return false;
        var dir = direction / length;
        _mask = layerMask;
        _triggers = hitTriggers;
        if (!_world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        hit = new RaycastHit(((IColliderShape)proxy!).Link.Collider, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results, bool hitTriggers)
    {
        results.Clear();
        float length = direction.Length();
        var dir = length > 1e-12f ? direction / length : Vector3.UnitY;
        float distance = length > 1e-12f && maxDistance > 0 ? MathF.Min(maxDistance, LongestSweep) : 0f;
        radius = MathF.Max(radius, SmallestRadius);
        var end = origin + dir * distance;
        var box = new JBoundingBox((Vector3.Min(origin, end) - new Vector3(radius)).ToJitter(), (Vector3.Max(origin, end) + new Vector3(radius)).ToJitter());
        _mask = layerMask;
        _triggers = hitTriggers;
        Gather(box);

        var sphere = SupportPrimitives.CreateSphere(radius);
        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var start = origin.ToJitter();
        var sweep = (dir * distance).ToJitter();
        foreach (var proxy in _candidates)
        {
            var shape = (RigidBodyShape)proxy;
            var collider = ((IColliderShape)proxy).Link.Collider;
            ref var body = ref shape.RigidBody.Data;
            if (NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, start, body.Position))
            {
                // Already touching at the start: report the collider's point closest to the origin.
                if (shape.Distance(point, identity, start, out _, out var closest, out _, out _))
                {
                    var at = closest.ToNumerics();
                    var away = origin - at;
                    MergeAll(results, proxy, new RaycastHit(collider, at, away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : -dir, 0f));
                }
                else
                {
                    MergeAll(results, proxy, new RaycastHit(collider, origin, -dir, 0f));
                }
            }
            else if (distance > 0 && shape.Sweep(sphere, identity, start, sweep, out _, out var onShape, out var normal, out float lambda) && lambda <= 1f)
            {
                MergeAll(results, proxy, new RaycastHit(collider, onShape.ToNumerics(), -normal.ToNumerics(), lambda * distance));
            }
        }
        // The scratch list would otherwise keep the last query's shapes, and their objects, alive.
        _candidates.Clear();
        results.Sort(NearestFirst);
        return results.Count;
    }

    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers)
    {
        results.Clear();
        radius = MathF.Max(radius, SmallestRadius);
        var box = new JBoundingBox((center - new Vector3(radius)).ToJitter(), (center + new Vector3(radius)).ToJitter());
        _mask = layerMask;
        _triggers = hitTriggers;
        Gather(box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var at = center.ToJitter();
        // A mesh collider answers with many triangles; the stamp lists each collider once without searching the list.
        int stamp = ++_overlapStamp;
        foreach (var proxy in _candidates)
        {
            var shape = (RigidBodyShape)proxy;
            var collider = ((IColliderShape)proxy).Link.Collider;
            if (collider.OverlapStamp == stamp || !Touches(shape, center, radius, sphere, at)) continue;
            collider.OverlapStamp = stamp;
            results.Add(collider);
            // A shared static shape is touched for every box that shares it.
            if (((IColliderShape)proxy).Link.Twins is { } twins)
            {
                foreach (var twin in twins) results.Add(twin.Collider);
            }
        }
        _candidates.Clear();
        results.Sort(RegistrationOrder);
        return results.Count;
    }

    /// <summary>
    /// The colliders of <paramref name="among"/> that <see cref="OverlapSphere"/> with the same arguments would list,
    /// in the order it would list them, tested one by one instead of walking the tree: for callers that keep their
    /// own index of the few colliders they care about.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, IReadOnlyList<Collider> among, List<Collider> results, bool hitTriggers)
    {
        results.Clear();
        radius = MathF.Max(radius, SmallestRadius);
        _mask = layerMask;
        _triggers = hitTriggers;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var at = center.ToJitter();
        int stamp = ++_overlapStamp;
        for (int i = 0; i < among.Count; i++)
        {
            var collider = among[i];
            if (collider.Link is not { } link || collider.OverlapStamp == stamp) continue;
            // A box sharing another's shape is met through that shape.
            var holder = link.TwinOf ?? link;
            foreach (var shape in holder.Shapes)
            {
                if (!Accepts(shape) || !Touches(shape, center, radius, sphere, at)) continue;
                collider.OverlapStamp = stamp;
                results.Add(collider);
                break;
            }
        }
        results.Sort(RegistrationOrder);
        return results.Count;
    }

    /// <summary>
    /// The shape's world bounds hold it whole, so bounds out of reach rule it out and bounds within the sphere take it
    /// in; only shapes that straddle the sphere's surface need the exact test.
    /// </summary>
    private static bool Touches(RigidBodyShape shape, Vector3 center, float radius, in SupportPrimitives.Sphere sphere, in JVector at)
    {
        var bounds = shape.WorldBoundingBox;
        var nearest = Vector3.Clamp(center, bounds.Min.ToNumerics(), bounds.Max.ToNumerics());
        if (Vector3.DistanceSquared(nearest, center) > radius * radius) return false;
        var farthest = Vector3.Max(Vector3.Abs(bounds.Min.ToNumerics() - center), Vector3.Abs(bounds.Max.ToNumerics() - center));
        if (farthest.LengthSquared() <= radius * radius) return true;
        ref var body = ref shape.RigidBody.Data;
        var identity = JQuaternion.Identity;
        return NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, at, body.Position);
    }

    /// <summary>The shapes whose bounds meet the box and that the query's mask and trigger choice take, in tree order.</summary>
    private void Gather(in JBoundingBox box)
    {
        _candidates.Clear();
        var sink = new AcceptedSink(this);
        _world.DynamicTree.Query(ref sink, box);
    }

    /// <summary>Takes only what the query accepts, so a crowd of shots on another layer never reaches the list.</summary>
    private readonly struct AcceptedSink(PhysicsQueries queries) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (queries.Accepts(proxy)) queries._candidates.Add(proxy);
        }
    }

    // Tested against the two sealed shape classes rather than their interface: the check runs for every proxy a
    // query reaches, and an exact class test is far cheaper than an interface test.
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        var link = proxy is ColliderShape placed ? placed.Link : (proxy as MeshTriangleShape)?.Link;
        return link is not null && (_mask & (1 << link.Layer)) != 0 && (_triggers || !link.IsTrigger);
    }

    /// <summary>The hit, and the same hit for every box sharing the shape (see <see cref="StaticTwins"/>).</summary>
    private static void MergeAll(List<RaycastHit> results, IDynamicTreeProxy proxy, RaycastHit hit)
    {
        Merge(results, hit);
        if (((IColliderShape)proxy).Link.Twins is not { } twins) return;
        foreach (var twin in twins) results.Add(hit with { Collider = twin.Collider });
    }

    /// <summary>A mesh collider answers with many triangles; keep the nearest one per collider.</summary>
    private static void Merge(List<RaycastHit> results, RaycastHit hit)
    {
        for (int i = 0; i < results.Count; i++)
        {
            if (results[i].Collider != hit.Collider) continue;
            if (hit.Distance < results[i].Distance) results[i] = hit;
            return;
        }
        results.Add(hit);
    }

    // Sorting with an IComparer would wrap it in a new delegate each call; a static delegate allocates nothing.
    private static readonly Comparison<RaycastHit> NearestFirst = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.PhysicsId.CompareTo(b.Collider.PhysicsId);
    };

    private static readonly Comparison<Collider> RegistrationOrder = static (a, b) => a.PhysicsId.CompareTo(b.PhysicsId);
}
