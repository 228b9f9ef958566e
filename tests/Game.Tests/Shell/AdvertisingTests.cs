using Platform.Ads;
using Platform.Diagnostics;
using Platform.Input;
using Varnel;

namespace Game.Tests.Shell;

/// <summary>The game's advertising layer over the desktop ad service: readiness, cards, the failure fallback, the banner.</summary>
public sealed class AdvertisingTests : IDisposable
{
    private ShellRig _rig = new(ShellRig.Uncapped with { LoadDelay = 1f, CardSeconds = 5f, SkipAfter = 2f });
    private OvraSDK _listener = null!;

    public AdvertisingTests() => Place();

    public void Dispose() => _rig.Dispose();

    private void Use(AdSettings settings)
    {
        _rig.Dispose();
        _rig = new ShellRig(settings);
        Place();
    }

    private void Place()
    {
        _rig.Engine.MakeCurrent();
        _listener = _rig.Engine.CreateObject("Ads").AddComponent<OvraSDK>();
        _rig.Step(1);
    }

    private int Count(string line, LogLevel level = LogLevel.Info) => _rig.Lines(level).Count(l => l == line);

    [Fact]
    public void TheListeningComponentInitialisesTheServiceWithItsGameId()
    {
        Assert.True(_rig.Ads.IsInitialized);
        Assert.Equal(_listener.googleID, _rig.Ads.GameId);
        Assert.Equal(_listener.googleID, _listener.gameID);
    }

    [Fact]
    public void ARequestBeforeThePlacementIsReadyLogsAndShowsNothing()
    {
        OvraSDK.instance.ShowVideo();
        _rig.Step(2);

        Assert.Equal(1, Count("video"));
        Assert.Null(_rig.Ads.Card);
    }

    [Fact]
    public void ACardBecomesReadyCountsDownAndTakesAllInputOnRealTimeEvenWithTheGamePaused()
    {
        var pad = new ScriptedInputDevice();
        _rig.Engine.Input.AddDevice(pad);
        pad.Hold(InputNames.Interact);
        _rig.Engine.Time.TimeScale = 0;
        _rig.Seconds(1.1);

        OvraSDK.instance.ShowVideo();
        Assert.Equal(DesktopAdService.VideoPlacement, _rig.Ads.Card?.Placement);
        _rig.Step(1);
        Assert.False(_rig.Engine.Input.GetButton(InputNames.Interact));
        Assert.False(_rig.Ads.Press());

        _rig.Seconds(2.1);
        Assert.True(_rig.Ads.Card!.CanSkip);
        Assert.True(_rig.Ads.Press());
        _rig.Step(1);

        Assert.Null(_rig.Ads.Card);
        Assert.Equal(1, Count("Skipped"));
        Assert.True(_rig.Engine.Input.GetButton(InputNames.Interact));
        // The held key was held all along: it does not read as a fresh press when the card goes.
        Assert.False(_rig.Engine.Input.GetButtonDown(InputNames.Interact));
    }

    [Fact]
    public void ACardWatchedToTheEndClosesAsSeenAndThePlacementLoadsAgain()
    {
        _rig.Seconds(1.1);
        OvraSDK.instance.ShowRewardedVideo();
        _rig.Seconds(5.1);
        Assert.Equal("Close", _rig.Ads.Card!.ButtonLabel);
        Assert.True(_rig.Ads.Press());
        _rig.Step(1);

        Assert.Equal(1, Count("Seen"));
        Assert.False(_rig.Ads.IsReady(DesktopAdService.RewardedPlacement));
        _rig.Seconds(1.1);
        Assert.True(_rig.Ads.IsReady(DesktopAdService.RewardedPlacement));
    }

    [Fact]
    public void AFailedRewardedVideoTriesTheInterstitialOnceAndAFailureWithinTheGuardIsOnlyLogged()
    {
        Use(ShellRig.Uncapped with { LoadDelay = 1f, FailShows = true });
        _rig.Seconds(1.1);

        OvraSDK.instance.ShowRewardedVideo();
        _rig.Step(3);

        Assert.Equal(2, Count("The ad did not finish due to an error.", LogLevel.Warning));
        Assert.Equal(2, Count("DavaviZar"));
        Assert.Equal(1, Count("video"));
        Assert.Equal(1, Count("called"));
        Assert.True(_listener.called);
        Assert.Null(_rig.Ads.Card);

        _rig.Seconds(2.05);
        Assert.False(_listener.called);
    }

    [Fact]
    public void TwoFailuresThreeSecondsApartEachGetTheirFallback()
    {
        Use(ShellRig.Uncapped with { LoadDelay = 1f, FailShows = true });
        _rig.Seconds(1.1);

        OvraSDK.instance.ShowVideo();
        _rig.Step(3);
        _rig.Seconds(3);
        OvraSDK.instance.ShowVideo();
        _rig.Step(3);

        // Each failed interstitial asked for one rewarded video.
        Assert.Equal(2, Count("called"));
        Assert.Equal(4, Count("The ad did not finish due to an error.", LogLevel.Warning));
    }

    [Fact]
    public void TheBannerShowsHalfASecondAfterTheFirstCheckThatFindsItReady()
    {
        Use(ShellRig.Uncapped with { LoadDelay = 1.2f });
        OvraSDK.instance.ShowBanner();
        Assert.Equal(1, Count("showBanner"));

        // Checks at 0, 0.5, 1.0 and 1.5 s; the last one finds it ready.
        _rig.Seconds(1.95);
        Assert.False(_rig.Ads.BannerShown);
        _rig.Seconds(0.1);
        Assert.True(_rig.Ads.BannerShown);
        Assert.Equal(BannerPosition.TopCenter, _rig.Ads.BannerPosition);

        OvraSDK.instance.HideBanner();
        Assert.False(_rig.Ads.BannerShown);
    }
}
