using Jitter2.Collision.Shapes;

namespace Platform.Physics;

internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, ColliderLink link) : TriangleShape(mesh, index), IColliderShape
{
    public ColliderLink Link { get; } = link;

    /// <summary>Whether the body it was built for is a static collider's own (read by the pair filter, so kept here).</summary>
    public readonly bool OnStaticBody = link.Body is { Rigidbody: null };
}
