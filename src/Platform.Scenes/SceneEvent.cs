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

    /// <summary>Adds a call on an object of a scene, checked against the names its engine knows.</summary>
    public void Add(SceneObject target, string? component, string method, object? argument = null)
    {
        var engine = target.Scene?.Engine ?? throw new ArgumentException($"'{target.Name}' is a template: calls are added to objects of a scene.", nameof(target));
        _calls.Add(SceneCall.Create(ContentTypes.Of(engine), target, component, method, argument));
    }

    public void Clear() => _calls.Clear();

    /// <summary>Runs the calls in order; <paramref name="engine"/>, the one the list's owner runs in, hears of calls
    /// whose target is gone.</summary>
    public void Invoke(Engine engine)
    {
        if (_calls.Count == 0) return;
        foreach (var call in _calls.ToArray()) call.Invoke(engine);
    }
}
