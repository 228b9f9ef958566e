namespace Platform.SceneGraph;

/// <summary>
/// Pairs every object and component of a template tree with its copy, so references inside the tree point into
/// the copy and references outside it are kept. A pooled copy keeps its map and reuses it every time it comes back.
/// </summary>
internal sealed class CloneMap
{
    private readonly Dictionary<SceneObject, SceneObject> _objects = [];
    private readonly Dictionary<Component, Component> _components = [];

    /// <summary>Objects in tree order (depth first from the root), each with its copy.</summary>
    public List<(SceneObject From, SceneObject To)> ObjectPairs { get; } = [];

    /// <summary>Components in tree order, each with its copy.</summary>
    public List<(Component From, Component To)> ComponentPairs { get; } = [];

    /// <summary>A map that keeps every reference: for resetting state from a never-attached instance.</summary>
    public static CloneMap Identity { get; } = new();

    public void AddObject(SceneObject from, SceneObject to)
    {
        _objects[from] = to;
        ObjectPairs.Add((from, to));
    }

    public void AddComponent(Component from, Component to)
    {
        _components[from] = to;
        ComponentPairs.Add((from, to));
    }

    public SceneObject? Object(SceneObject? o) => o is not null && _objects.TryGetValue(o, out var mapped) ? mapped : o;

    public Transform? Transform(Transform? t) => t is not null && _objects.TryGetValue(t.SceneObject, out var mapped) ? mapped.Transform : t;

    public Component? Component(Component? c) => c is not null && _components.TryGetValue(c, out var mapped) ? mapped : c;
}
