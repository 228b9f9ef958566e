namespace Platform.Rendering;

/// <summary>
/// One engine's primitive meshes, built by <see cref="MeshFactory"/> the first time each shape is asked for and then
/// shared by every renderer of that engine; callers must not change them. Renderer threads may ask too.
/// </summary>
public sealed class PrimitiveMeshes
{
    private readonly Lock _gate = new();
    private readonly Dictionary<PrimitiveShape, Mesh> _built = [];

    public Mesh Get(PrimitiveShape shape)
    {
        lock (_gate)
        {
            if (!_built.TryGetValue(shape, out var mesh))
            {
                mesh = MeshFactory.Build(shape);
                _built[shape] = mesh;
            }
            return mesh;
        }
    }
}
