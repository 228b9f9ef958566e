using Platform.SceneGraph;

/// <summary>Keeps its object (with the object's whole tree) alive when other scenes load.</summary>
public sealed class DontDestroyOnLoad : Component
{
    protected override void OnCreate() => Engine.KeepAcrossLoads(SceneObject);
}
