using Platform.SceneGraph;

/// <summary>A debug panel's three buttons: request each kind of advertisement.</summary>
public sealed class Testing : Component
{
    public void Banner() => OvraSDK.instance.ShowBanner();

    public void Rewarded() => OvraSDK.instance.ShowRewardedVideo();

    public void Video() => OvraSDK.instance.ShowVideo();
}
