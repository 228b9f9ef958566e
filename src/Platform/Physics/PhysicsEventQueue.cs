using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>
    /// What one collider of a contact receives. The <see cref="Physics.Collision"/> handlers see is made only when a
    /// component that handles contacts is about to get it, then shared by the collider's object and its body's object.
    /// Most contacts of a crowd involve scenery that has no such handler.
    /// </summary>
    private struct ContactSide
    {
        public Collider Collider;
        public Collider Own;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 RelativeVelocity;
        public Collision? Made;
    }

    private readonly List<Delivery> _deliveries = [];
    private readonly List<ContactSide> _sides = [];

    public void TriggerEnter(Collider trigger, Collider other) => AddTriggerPair(Kind.TriggerEnter, trigger, other);

    public void TriggerExit(Collider trigger, Collider other) => AddTriggerPair(Kind.TriggerExit, trigger, other);

    /// <summary>Queues one side of a contact: what the object of the <paramref name="own"/> collider receives.</summary>
    public void Collision(Collider collider, Collider own, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (!own.IsAlive) return;
        _sides.Add(new ContactSide { Collider = collider, Own = own, Point = point, Normal = normal, RelativeVelocity = relativeVelocity });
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
                if (d.Kind == Kind.Collision && (c.Hooks & HookMask.Collision) == 0) continue;
                var collision = d.Kind == Kind.Collision ? CollisionOf(d.Side) : null;
                engine.Guard(c, (d.Kind, d.Other, collision), static (x, s) =>
                {
                    switch (s.Kind)
                    {
                        case Kind.TriggerEnter: x.OnTriggerEnter(s.Other!); break;
                        case Kind.TriggerExit: x.OnTriggerExit(s.Other!); break;
                        case Kind.Collision: x.OnCollision(s.collision!); break;
                    }
                });
            }
        }
        _deliveries.Clear();
        _sides.Clear();
    }

    private Collision CollisionOf(int side)
    {
        ref var s = ref CollectionsMarshal.AsSpan(_sides)[side];
        return s.Made ??= new Collision(s.Collider, s.Own, s.Point, s.Normal, s.RelativeVelocity);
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
