using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>Keeps its object (with the object's whole tree) alive when other scenes load.</summary>
[SceneComponent]
public sealed class DontDestroyOnLoad : Component
{
    protected override void OnCreate() => Engine.KeepAcrossLoads(SceneObject);
}
