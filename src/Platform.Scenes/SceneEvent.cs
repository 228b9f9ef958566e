using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>
/// An event list set up in scene data: calls to registered methods, run in order by <see cref="Invoke"/>. In scene
/// data it is an array of <c>{"target": {"ref": "object:Path"}, "component": "Name", "method": "Name", "arg": value}</c>
/// (component and arg optional). Spawned copies get their own list with targets inside the copy remapped.
/// </summary>
[ConfigRecord]
public sealed class SceneEvent
{
    private readonly List<SceneCall> _calls = [];

    public IReadOnlyList<SceneCall> Calls => _calls;

    public int Count => _calls.Count;

    public void Add(SceneCall call) => _calls.Add(call);

    public void Add(SceneObject target, string? component, string method, object? argument = null) =>
        _calls.Add(SceneCall.Create(target, component, method, argument));

    public void Clear() => _calls.Clear();

    public void Invoke()
    {
        if (_calls.Count == 0) return;
        foreach (var call in _calls.ToArray()) call.Invoke();
    }
}
