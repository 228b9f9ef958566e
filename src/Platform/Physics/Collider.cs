using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>
/// Base of the collision shapes. A collider belongs to the rigid body found on its object or the nearest parent;
/// without one it is static. Triggers report overlaps and never push.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center;

    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
}
