using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Physics;

public sealed class BoxCollider : Collider
{
    [ConfigField(nameof(Size)), ConfigRange(0, PhysicsLimits.Distance)]
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local space (scaled by the object's scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set => Edit(ref _size, value);
    }
}
