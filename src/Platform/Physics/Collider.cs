using System.Numerics;
using Platform.Rendering;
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
    [ConfigRange(-PhysicsLimits.Distance, PhysicsLimits.Distance)]
    public Vector3 Center;

    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>Stable number given by the physics world the first time it sees this collider (0 = never seen).</summary>
    internal int PhysicsId;

    internal bool PhysicsQueued;

    /// <summary>The last overlap query that listed this collider.</summary>
    internal int OverlapStamp;

    internal ColliderLink? Link;

    /// <summary>Colliders this one never touches; kept on both sides of each pair.</summary>
    internal HashSet<Collider>? Ignored;

    // The settings the physics bridge last synced, kept on the component itself: before each query every collider is
    // checked for edits to its plain fields, and this way the check reads one object per collider.
    private bool _syncedTrigger;
    private Vector3 _syncedCenter;
    private Vector3 _syncedShape;
    private Mesh? _syncedMesh;
    private int _syncedMeshVersion;

    internal bool SettingsEditedSinceSync() =>
        IsTrigger != _syncedTrigger || Center != _syncedCenter || ShapeSettings() != _syncedShape
        || (this is MeshCollider m && (m.Mesh != _syncedMesh || (m.Mesh?.Version ?? 0) != _syncedMeshVersion));

    internal void NoteSettingsSynced()
    {
        _syncedTrigger = IsTrigger;
        _syncedCenter = Center;
        _syncedShape = ShapeSettings();
        if (this is MeshCollider m)
        {
            _syncedMesh = m.Mesh;
            _syncedMeshVersion = m.Mesh?.Version ?? 0;
        }
    }

    private Vector3 ShapeSettings() => this switch
    {
        BoxCollider b => b.Size,
        SphereCollider s => new Vector3(s.Radius, 0, 0),
        CapsuleCollider c => new Vector3(c.Radius, c.Height, 0),
        _ => default,
    };

    protected internal override void OnEnable() => PhysicsWorld.Of(Engine)?.Queue(this);

    protected internal override void OnDisable() => PhysicsWorld.Of(Engine)?.Queue(this);

    protected internal override void OnDestroy() => PhysicsWorld.Of(Engine)?.Forget(this);

    internal override void OnReleasedToPool() => PhysicsWorld.Of(Engine)?.DropNow(this);
}
