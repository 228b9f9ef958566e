using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>
/// Notifications found after a step, delivered only once the step is complete so handlers may change velocities,
/// ignore pairs, enable or disable colliders and despawn objects without disturbing the scan that found them.
/// </summary>
internal sealed class PhysicsEventQueue
{
    private enum Kind
    {
        TriggerExit,
        TriggerEnter,
        Collision,
    }

    /// <summary>One notification for one object. A contact refers to its side in <see cref="_sides"/>.</summary>
    private readonly record struct Delivery(Kind Kind, SceneObject Target, Collider? Other, int Side);

    private readonly List<Delivery> _deliveries = [];

    /// <summary>What one collider of a contact receives, shared by the collider's object and its body's object.</summary>
    private readonly List<Collision> _sides = [];

    public void TriggerEnter(Collider trigger, Collider other) => AddTriggerPair(Kind.TriggerEnter, trigger, other);

    public void TriggerExit(Collider trigger, Collider other) => AddTriggerPair(Kind.TriggerExit, trigger, other);

    /// <summary>Queues one side of a contact: what the object of the <paramref name="own"/> collider receives.</summary>
    public void Collision(Collider collider, Collider own, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!own.IsAlive || !Listened(own)) return;
        _sides.Add(new Collision(collider, own, point, normal, relativeVelocity));
        Add(Kind.Collision, own, null, _sides.Count - 1);
    }

    public void Deliver(Engine engine)
    {
        for (int i = 0; i < _deliveries.Count; i++)
        {
            var d = _deliveries[i];
            if (!d.Target.IsAlive || !d.Target.ActiveInHierarchy) continue;
            var components = d.Target.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!c.IsActiveAndEnabled || !d.Target.IsAlive) continue;
                if (d.Kind == Kind.Collision ? c is not ICollisionReceiver : c is not ITriggerReceiver) continue;
                var collision = d.Kind == Kind.Collision ? _sides[d.Side] : default;
                engine.Guard(c, (d.Kind, d.Other, collision), static (x, s) =>
                {
                    switch (s.Kind)
                    {
                        case Kind.TriggerEnter: ((ITriggerReceiver)x).OnTriggerEnter(s.Other!); break;
                        case Kind.TriggerExit: ((ITriggerReceiver)x).OnTriggerExit(s.Other!); break;
                        case Kind.Collision: ((ICollisionReceiver)x).OnCollision(s.collision); break;
                    }
                });
            }
        }
        _deliveries.Clear();
        _sides.Clear();
    }

    /// <summary>
    /// Whether a component of the collider's object, or of its body's, takes collisions. A crowd spawned on a few
    /// points starts hundreds of thousands of body-on-body contacts that no component listens to; queueing them all
    /// grew the queue's arrays by tens of megabytes.
    /// </summary>
    private static bool Listened(Collider own)
    {
        var obj = own.SceneObject;
        if (Listens(obj)) return true;
        var body = own.AttachedRigidbody?.SceneObject;
        return body is not null && body != obj && Listens(body);
    }

    private static bool Listens(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ICollisionReceiver) return true;
        }
        return false;
    }

    private void AddTriggerPair(Kind kind, Collider trigger, Collider other)
    {
        Add(kind, trigger, other, -1);
        Add(kind, other, trigger, -1);
    }

    /// <summary>Queues the notification for the collider's own object, and for its body's object when the collider
    /// sits on a child of it.</summary>
    private void Add(Kind kind, Collider receiver, Collider? other, int side)
    {
        if (!receiver.IsAlive) return;
        var obj = receiver.SceneObject;
        _deliveries.Add(new Delivery(kind, obj, other, side));
        var body = receiver.AttachedRigidbody?.SceneObject;
        if (body is not null && body != obj) _deliveries.Add(new Delivery(kind, body, other, side));
    }
}
