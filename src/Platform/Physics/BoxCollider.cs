using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in local space (scaled by the object's scale).</summary>
    [ConfigRange(0, PhysicsLimits.Distance)]
    public Vector3 Size = Vector3.One;
}
