using System.Numerics;

namespace Platform.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in local space (scaled by the object's scale).</summary>
    public Vector3 Size = Vector3.One;
}
