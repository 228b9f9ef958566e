using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Navigation;

/// <summary>
/// A box that blocks the navigation surface while enabled, such as a closed door. It is not baked into the static
/// surface (nor are the colliders of its object and children); the surface re-covers its cells whenever it is
/// enabled, disabled or moved, and paths computed before then become stale.
/// </summary>
public sealed class NavObstacle : Component
{
    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>Full edge lengths in local space (scaled by the object's scale).</summary>
    [ConfigRange(0, ConfigLimits.Size)] public Vector3 Size = Vector3.One;

    private int _seenVersion = -1;
    private Vector3 _seenCenter;
    private Vector3 _seenSize;

    internal NavBox WorldBox => NavBox.FromTransform(Transform, Center, Size);

    /// <summary>Whether the box moved or changed since the last call (the first call always reports a change).</summary>
    internal bool ConsumeChange()
    {
        int version = Transform.Version;
        if (version == _seenVersion && Center == _seenCenter && Size == _seenSize) return false;
        _seenVersion = version;
        _seenCenter = Center;
        _seenSize = Size;
        return true;
    }

    protected internal override void OnEnable() => Engine.GetService<NavSurface>()?.AddObstacle(this);

    protected internal override void OnDisable() => Engine.GetService<NavSurface>()?.RemoveObstacle(this);
}
