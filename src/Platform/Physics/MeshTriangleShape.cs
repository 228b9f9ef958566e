/*
 * Mesh triangle that carries its ColliderLink, so contact code can identify the collider.
 */
using Jitter2.Collision.Shapes;

namespace Platform.Physics;

internal sealed class MeshTriangleShape(TriangleMesh mesh, int index, ColliderLink link) : TriangleShape(mesh, index), IColliderShape
{
    public ColliderLink Link { get; } = link;
}
