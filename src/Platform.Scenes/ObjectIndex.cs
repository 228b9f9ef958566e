using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>The objects of one file by their path of names from a root, for <c>object:</c> and <c>component:</c> references.</summary>
internal sealed class ObjectIndex
{
    private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);

    public void Add(string path, SceneObject obj)
    {
        // Siblings may share a name; only a reference to such a path is an error, since it could mean either.
        if (!_byPath.TryAdd(path, obj)) _ambiguous.Add(path);
    }

    public SceneObject? Find(string path, out string? problem)
    {
        problem = null;
        if (_ambiguous.Contains(path))
        {
            problem = $"more than one object has the path '{path}'";
            return null;
        }
        if (_byPath.TryGetValue(path, out var obj)) return obj;
        problem = $"no object has the path '{path}' in this file";
        return null;
    }
}
