using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>
/// Base of the collision shapes. A collider belongs to the rigid body found on its object or the nearest parent;
/// without one it is static. Triggers report overlaps and never push.
/// </summary>
public abstract class Collider : Component
{
    [ConfigField(nameof(IsTrigger))] private bool _isTrigger;

    [ConfigField(nameof(Center)), ConfigRange(-PhysicsLimits.Distance, PhysicsLimits.Distance)]
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => Edit(ref _isTrigger, value);
    }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => Edit(ref _center, value);
    }

    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Stable number given by the physics world the first time it sees this collider (0 = never seen).</summary>
    internal int PhysicsId;

    internal bool PhysicsQueued;

    /// <summary>The last overlap query that listed this collider.</summary>
    internal int OverlapStamp;

    internal ColliderLink? Link;

    /// <summary>The physics bridge's link of a despawned pooled copy, kept with its shapes for the copy's next life.</summary>
    [ReusedStorage] internal ColliderLink? Parked;

    /// <summary>Colliders this one never touches; kept on both sides of each pair. A pooled instance keeps its emptied set.</summary>
    internal readonly HashSet<Collider> Ignored = [];

    /// <summary>
    /// Writes a setting and puts the collider on the physics bridge's list of changes, so the next step or query
    /// rebuilds it; queries never have to look at colliders that were not edited.
    /// </summary>
    private protected void Edit<T>(ref T setting, T value)
    {
        if (EqualityComparer<T>.Default.Equals(setting, value)) return;
        setting = value;
        Edited();
    }

    private protected void Edited() => SceneObjectOrNull?.Transform.NotifyWatcher();

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine)?.Queue(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(Engine)?.Queue(this);

    protected internal override void OnDestroy() => PhysicsWorld.Of(Engine)?.Forget(this);

    internal override void OnReleasedToPool() => PhysicsWorld.Of(Engine)?.Park(this);
}
