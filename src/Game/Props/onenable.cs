using Platform.SceneGraph;
using Platform.Scenes;

// Level data names these components in lower case, and the names are kept as they are written there.
#pragma warning disable CS8981

/// <summary>
/// Fires its event list whenever its object is enabled, then optionally moves a transform (the player) to a marker.
/// </summary>
[SceneComponent]
public sealed class onenable : Component
{
    public SceneEvent managerevent = new();
    public bool transferPos;
    public Transform? player;
    public Transform? newPos;

    protected override void OnEnable()
    {
        managerevent.Invoke(Engine);
        if (transferPos && player is not null && newPos is not null) player.LocalPosition = newPos.LocalPosition;
    }
}
