namespace Platform.SceneGraph;

/// <summary>Told the first time a watched transform changes after the watcher last caught up with it.</summary>
internal interface ITransformWatcher
{
    void Changed(Transform transform);
}
