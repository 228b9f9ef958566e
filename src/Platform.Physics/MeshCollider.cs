using Platform.Rendering;
using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>A static collision surface built from a run-time mesh.</summary>
public sealed class MeshCollider : Collider
{
    [ConfigField(nameof(Mesh))] private Mesh? _mesh;

    // The mesh's version the physics bridge last built from: a mesh edited in place is found by comparing it.
    private int _syncedVersion;

    /// <summary>The surface. Setting it again, even to the same mesh, tells the physics bridge it was edited.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Edited();
        }
    }

    internal bool MeshEditedSinceSync() => (_mesh?.Version ?? 0) != _syncedVersion;

    internal void NoteMeshSynced() => _syncedVersion = _mesh?.Version ?? 0;
}
