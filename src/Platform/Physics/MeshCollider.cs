using Platform.Rendering;

namespace Platform.Physics;

/// <summary>A static collision surface built from a run-time mesh.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;
}
