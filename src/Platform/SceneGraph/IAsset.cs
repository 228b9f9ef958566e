namespace Platform.SceneGraph;

/// <summary>
/// Shared, named content (clips, sprites, meshes, materials, settings). Copies of a template share assets by reference.
/// </summary>
public interface IAsset
{
    string Name { get; }
}
