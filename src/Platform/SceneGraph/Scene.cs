namespace Platform.SceneGraph;

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    // Removal only marks the object (it stops naming this scene as its root scene); the list drops such entries the
    // next time it is read or added to, so building or clearing a scene of many thousand roots stays linear.
    private readonly List<SceneObject> _roots = [];
    private int _stale;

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

    public IReadOnlyList<SceneObject> RootObjects
    {
        get
        {
            DropStale();
            return _roots;
        }
    }

    public SceneObject? Find(string name)
    {
        DropStale();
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
        if (obj.RootOf == this) return;
        obj.RootOf?.RemoveRoot(obj);
        DropStale();
        obj.RootOf = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (obj.RootOf != this) return;
        obj.RootOf = null;
        _stale++;
    }

    private void DropStale()
    {
        if (_stale == 0) return;
        _stale = 0;
        int kept = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.RootOf == this) _roots[kept++] = r;
        }
        _roots.RemoveRange(kept, _roots.Count - kept);
    }
}
