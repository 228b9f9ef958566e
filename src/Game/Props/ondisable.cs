using Platform.SceneGraph;
using Platform.Scenes;

// Level data names these components in lower case, and the names are kept as they are written there.
#pragma warning disable CS8981

/// <summary>Fires its event list whenever its object is disabled.</summary>
[SceneComponent]
public sealed class ondisable : Component
{
    public SceneEvent managerevent = new();

    protected override void OnDisable() => managerevent.Invoke(Engine);
}
