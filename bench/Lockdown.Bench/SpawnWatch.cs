using Platform.SceneGraph;

/// <summary>
/// Tells whether a frame spawned anything: an object that is a root of the active scene now and was not at the
/// previous look. Everything the game spawns in bulk (shots, effects, sounds, texts) enters as a root. Look between
/// frames, outside any measured span.
/// </summary>
public sealed class SpawnWatch(Engine engine)
{
    private HashSet<SceneObject> _before = [];
    private HashSet<SceneObject> _now = [];

    public bool Look()
    {
        bool spawned = false;
        _now.Clear();
        foreach (var root in engine.ActiveScene.RootObjects)
        {
            _now.Add(root);
            if (!_before.Contains(root)) spawned = true;
        }
        (_before, _now) = (_now, _before);
        return spawned;
    }
}
