/*
 * Appends what each callback hands over to lists that are not cleared, so a test can count
 * notifications over a whole run; subclasses override a callback and call the base first to keep
 * the record.
 */
using Platform.Physics;
using Platform.SceneGraph;

namespace Platform.Tests.Physics;

/// <summary>Writes down every trigger and contact notification its object receives.</summary>
internal class ContactRecorder : Component, ICollisionReceiver, ITriggerReceiver
{
    public readonly List<Collider> Entered = [];
    public readonly List<Collider> Exited = [];
    public readonly List<Collision> Collisions = [];

    public virtual void OnTriggerEnter(Collider other) => Entered.Add(other);

    public virtual void OnTriggerExit(Collider other) => Exited.Add(other);

    public virtual void OnCollision(Collision collision) => Collisions.Add(collision);
}
