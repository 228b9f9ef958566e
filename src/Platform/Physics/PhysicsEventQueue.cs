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

    private readonly record struct Delivery(Kind Kind, SceneObject Target, Collider? Other, Collision? Collision);

    private readonly List<Delivery> _deliveries = [];

    public void TriggerEnter(Collider trigger, Collider other) => AddTriggerPair(Kind.TriggerEnter, trigger, other);

    public void TriggerExit(Collider trigger, Collider other) => AddTriggerPair(Kind.TriggerExit, trigger, other);

    /// <summary>Queues one side of a contact: <paramref name="collision"/> is what the object of its Own collider receives.</summary>
    public void Collision(Collision collision) => Add(Kind.Collision, collision.Own, null, collision);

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
                try
                {
                    switch (d.Kind)
                    {
                        case Kind.TriggerEnter: c.OnTriggerEnter(d.Other!); break;
                        case Kind.TriggerExit: c.OnTriggerExit(d.Other!); break;
                        case Kind.Collision: c.OnCollision(d.Collision!); break;
                    }
                }
                catch (Exception ex)
                {
                    engine.Log.Error($"{c.GetType().Name} on '{c.Name}' threw {ex.GetType().Name}: {ex.Message}", c.IsAlive ? c.SceneObject : null);
                }
            }
        }
        _deliveries.Clear();
    }

    private void AddTriggerPair(Kind kind, Collider trigger, Collider other)
    {
        Add(kind, trigger, other, null);
        Add(kind, other, trigger, null);
    }

    /// <summary>Queues the notification for the collider's own object, and for its body's object when the collider
    /// sits on a child of it.</summary>
    private void Add(Kind kind, Collider receiver, Collider? other, Collision? collision)
    {
        if (!receiver.IsAlive) return;
        var obj = receiver.SceneObject;
        _deliveries.Add(new Delivery(kind, obj, other, collision));
        var body = receiver.AttachedRigidbody?.SceneObject;
        if (body is not null && body != obj) _deliveries.Add(new Delivery(kind, body, other, collision));
    }
}
