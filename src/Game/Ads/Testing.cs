using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>A debug panel's three buttons: request each kind of advertisement.</summary>
[SceneComponent]
public sealed class Testing : Component
{
    [EventCallable]
    public void Banner() => OvraSDK.instance.ShowBanner();

    [EventCallable]
    public void Rewarded() => OvraSDK.instance.ShowRewardedVideo();

    [EventCallable]
    public void Video() => OvraSDK.instance.ShowVideo();
}
