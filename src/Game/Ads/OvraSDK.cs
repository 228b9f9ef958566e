using System.Collections;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>
/// The game's advertising layer. The service instance (<see cref="instance"/>, one per engine, kept across scene
/// loads) takes every request; a copy placed in a scene initialises the advertising service and listens to it,
/// trying the other video kind once when an advertisement fails. Nothing here waits for an outcome, and no
/// reward is ever granted.
/// </summary>
[SceneComponent]
public sealed class OvraSDK : Component, IAdsListener
{
    public const string RewardedPlacement = "rewardedVideo";
    public const string VideoPlacement = "video";
    public const string BannerPlacement = "banner";

    /// <summary>How long a failure fallback blocks the next one.</summary>
    public const float FallbackGuardSeconds = 2f;

    /// <summary>How often the banner asks whether it is ready.</summary>
    public const float BannerPollSeconds = 0.5f;

    public string rewardedID = RewardedPlacement;
    public string videoID = VideoPlacement;
    public string bannerID = BannerPlacement;
    public string googleID = "lockdown-desktop";
    public string appleID = "";
    public string fbID = "";

    [RuntimeState] public string gameID = "";

    /// <summary>True for a while after a failure fallback; further failures are only logged.</summary>
    [RuntimeState] public bool called;

    private bool _isServiceInstance;

    // A static name the game's rules call with no engine in hand: it alone reaches the running one.
#pragma warning disable RS0030
    /// <summary>The request service of the running engine, made on first use.</summary>
    public static OvraSDK instance => For(Engine.Current);
#pragma warning restore RS0030

    public static OvraSDK For(Engine engine)
    {
        if (engine.GetService<OvraSDK>() is { } existing && existing.IsAlive) return existing;
        var holder = engine.CreateObject("OvraSDK");
        engine.KeepAcrossLoads(holder);
        var service = holder.AddComponent<OvraSDK>();
        service._isServiceInstance = true;
        engine.SetService(service);
        return service;
    }

    private IAdvertising? Sdk => Engine.GetService<IAdvertising>();

    protected override void OnStart()
    {
        if (_isServiceInstance) return;
        gameID = googleID;
        Sdk?.SetListener(this);
        Sdk?.Initialize(gameID, false);
    }

    [EventCallable]
    public void ShowRewardedVideo()
    {
        Engine.Log.Info("called", SceneObject);
        if (Sdk is { } sdk && sdk.IsReady(RewardedPlacement)) sdk.Show(rewardedID);
    }

    [EventCallable]
    public void ShowVideo()
    {
        if (Sdk is { } sdk && sdk.IsReady(VideoPlacement)) sdk.Show(videoID);
        Engine.Log.Info("video", SceneObject);
    }

    [EventCallable]
    public void ShowBanner()
    {
        StartRoutine(ShowBannerWhenReady());
        Engine.Log.Info("showBanner", SceneObject);
    }

    [EventCallable]
    public void HideBanner()
    {
        Sdk?.HideBanner(false);
        Engine.Log.Info("hideBanner", SceneObject);
    }

    public IEnumerator ShowBannerWhenReady()
    {
        Sdk?.SetBannerPosition(BannerPosition.TopCenter);
        while (true)
        {
            bool ready = Sdk?.IsReady(BannerPlacement) ?? false;
            yield return Wait.Seconds(BannerPollSeconds);
            if (!ready) continue;
            Sdk?.ShowBanner(BannerPlacement);
            yield break;
        }
    }

    public IEnumerator Stop()
    {
        yield return Wait.Seconds(FallbackGuardSeconds);
        called = false;
    }

    public void OnAdsDidFinish(string placementId, ShowResult showResult)
    {
        switch (showResult)
        {
            case ShowResult.Failed:
                Engine.Log.Warning("The ad did not finish due to an error.", SceneObject);
                Engine.Log.Info("DavaviZar", SceneObject);
                if (called) return;
                if (placementId == rewardedID) ShowVideo();
                if (placementId == videoID) ShowRewardedVideo();
                called = true;
                StartRoutine(Stop());
                break;
            case ShowResult.Skipped:
                Engine.Log.Info("Skipped", SceneObject);
                break;
            case ShowResult.Finished:
                Engine.Log.Info("Seen", SceneObject);
                break;
        }
    }

    public void OnAdsReady(string placementId)
    {
        // Readiness is asked for at each request; nothing waits for this.
    }

    public void OnAdsDidError(string message) => Engine.Log.Info("Error", SceneObject);

    public void OnAdsDidStart(string placementId)
    {
    }
}
