namespace Platform.SceneGraph;

/// <summary>
/// Components that answer the self-despawn message "DeSpawn". Objects without one are left alone.
/// </summary>
public interface IDeSpawnReceiver
{
    void DeSpawn();
}
