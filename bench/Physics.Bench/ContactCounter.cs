using Platform.Physics;
using Platform.SceneGraph;

namespace Physics.Bench;

/// <summary>Counts contact notifications, so allocations per step can be set against the contacts that caused them.</summary>
internal sealed class ContactCounter : Component, ICollisionReceiver
{
    public static long Contacts;

    public void OnCollision(Collision collision) => Contacts++;
}
