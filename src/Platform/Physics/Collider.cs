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

    /// <summary>Stable number given by the physics world the first time it sees this collider (0 = never seen).</summary>
    internal int PhysicsId;

    internal bool PhysicsQueued;

    internal ColliderLink? Link;

    /// <summary>Colliders this one never touches; kept on both sides of each pair.</summary>
    internal HashSet<Collider>? Ignored;

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine)?.Queue(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(Engine)?.Queue(this);

    protected internal override void OnDestroy() => PhysicsWorld.Of(Engine)?.Forget(this);

    internal override void OnReleasedToPool() => PhysicsWorld.Of(Engine)?.DropNow(this);
}
