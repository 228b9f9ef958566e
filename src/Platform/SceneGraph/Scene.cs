namespace Platform.SceneGraph;

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for scenes made in code.</summary>
    public int BuildIndex { get; }

    /// <summary>Source file of the scene, when it was loaded from one.</summary>
    public string? Path { get; init; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
        }
        return null;
    }

    /// <summary>Finds an object by a '/'-separated path of names from a root.</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        var root = Find(slash < 0 ? path : path[..slash]);
        if (root is null || slash < 0) return root;
        return root.Transform.FindPath(path[(slash + 1)..])?.SceneObject;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
}
