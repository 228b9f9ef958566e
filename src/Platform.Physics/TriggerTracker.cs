using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Platform.Physics;

/// <summary>
/// Finds trigger overlaps with a query per trigger after each step. Jitter never tests pairs without a dynamic body,
/// so a static trigger would not notice a kinematic or transform-moved collider; the query sees every collider.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly List<(long Key, Collider Trigger, Collider Other)> _changes = [];
    private Dictionary<long, (Collider Trigger, Collider Other)> _inside = [];
    private Dictionary<long, (Collider Trigger, Collider Other)> _wasInside = [];

    public void Scan(World world, List<ColliderLink> colliders, ContactRules rules, PhysicsEventQueue events)
    {
        (_wasInside, _inside) = (_inside, _wasInside);
        _inside.Clear();
        foreach (var trigger in colliders)
        {
            if (!trigger.IsTrigger) continue;
            foreach (var shape in trigger.Shapes) Collect(world, trigger, shape, rules);
        }
        // Exits before enters, each in the order the colliders were registered, whatever order the tree found them in.
        Changes(_wasInside, _inside);
        foreach (var c in _changes) events.TriggerExit(c.Trigger, c.Other);
        Changes(_inside, _wasInside);
        foreach (var c in _changes) events.TriggerEnter(c.Trigger, c.Other);
    }

    private void Changes(Dictionary<long, (Collider Trigger, Collider Other)> from, Dictionary<long, (Collider Trigger, Collider Other)> without)
    {
        _changes.Clear();
        foreach (var (key, pair) in from)
        {
            if (!without.ContainsKey(key)) _changes.Add((key, pair.Trigger, pair.Other));
        }
        _changes.Sort(static (a, b) => a.Key.CompareTo(b.Key));
    }

    private void Collect(World world, ColliderLink trigger, RigidBodyShape shape, ContactRules rules)
    {
        var box = shape.WorldBoundingBox;
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, box);
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape { Link: var other } || other.IsTrigger) continue;
            // Parts of one compound body never report to each other.
            if (other.Body == trigger.Body) continue;
            // Worked out once for a shared static shape, which overlaps for every box that shares it.
            bool? overlaps = null;
            Consider(trigger, shape, other, (RigidBodyShape)proxy, rules, ref overlaps);
            if (other.Twins is { } twins)
            {
                foreach (var twin in twins) Consider(trigger, shape, twin, (RigidBodyShape)proxy, rules, ref overlaps);
            }
        }
    }

    private void Consider(ColliderLink trigger, RigidBodyShape shape, ColliderLink other, RigidBodyShape otherShape, ContactRules rules, ref bool? overlaps)
    {
        long key = ((long)trigger.Id << 32) | (uint)other.Id;
        if (_inside.ContainsKey(key) || !rules.MayInteract(trigger, other)) return;
        overlaps ??= Overlaps(shape, otherShape);
        if (overlaps.Value) _inside.Add(key, (trigger.Collider, other.Collider));
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
    }
}
