/*
 * Keeps the callbacks in three lists, in order of arrival and without clearing them, so that a
 * test can run a scene first and check afterwards both what was reported and how often.
 */
using Platform.Physics;
using Platform.SceneGraph;

namespace Platform.Tests.Physics;

/// <summary>Writes down every trigger and contact notification its object receives.</summary>
internal class ContactRecorder : Component
{
    public readonly List<Collider> Entered = [];
    public readonly List<Collider> Exited = [];
    public readonly List<Collision> Collisions = [];

    protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);

    protected internal override void OnTriggerExit(Collider other) => Exited.Add(other);

    protected internal override void OnCollision(Collision collision) => Collisions.Add(collision);
}
