/*
 * Drives OvraSDK, the game's ad component, against the desktop ad service inside a ShellRig, whose
 * Step and Seconds move the engine on by frames or by time. Place attaches the component and steps
 * once so that it starts; tests then call it through OvraSDK.instance and read the outcome from
 * _rig.Ads, the log and the drawn interface. Waits are set just past or just short of the delays
 * in AdSettings, so changing a delay means changing the waits that depend on it.
 */
using Platform.Diagnostics;
using Platform.Input;
using Platform.UI;
using Varnel;

namespace Game.Tests.Shell;

/// <summary>The game's advertising layer over the desktop ad service: readiness, cards, the failure fallback, the banner.</summary>
public sealed class AdvertisingTests : IDisposable
{
    /// <summary>
    /// A placement is ready after 1 s; a card runs 5 s and can be skipped after 2 s. The tests'
    /// waits of 1.1, 2.1 and 5.1 s step just over these. The initializer runs before the
    /// constructor body, so Place finds a rig.
    /// </summary>
    private ShellRig _rig = new(ShellRig.Uncapped with { LoadDelay = 1f, CardSeconds = 5f, SkipAfter = 2f });
    private OvraSDK _listener = null!;

    public AdvertisingTests() => Place();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Starts over with other settings. The old rig goes first, and Place must follow because
    /// _listener still belongs to the old engine. Log counts and loading times begin again too.
    /// </summary>
    private void Use(AdSettings settings)
    {
        _rig.Dispose();
        _rig = new ShellRig(settings);
        Place();
    }

    private void Place()
    {
        // The engine is made current before the component is created in it, and the step
        // afterwards gives the component a frame to start the service.
        _rig.Engine.MakeCurrent();
        _listener = _rig.Engine.CreateObject("Ads").AddComponent<OvraSDK>();
        _rig.Step(1);
    }

    /// <summary>
    /// Counts whole lines that match exactly, at one level, over the rig's log; warnings have to be
    /// asked for by level.
    /// </summary>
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
        // Just one frame has passed of the 1 s load, so the request is logged but no card appears.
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
        // With game time stopped, the load and the skip countdown below can finish only if they
        // run on real time.
        _rig.Engine.Time.TimeScale = 0;
        _rig.Seconds(1.1);

        OvraSDK.instance.ShowVideo();
        Assert.Equal(DesktopAdService.VideoPlacement, _rig.Ads.Card?.Placement);
        _rig.Step(1);
        Assert.False(_rig.Engine.Input.GetButton(InputNames.Interact));
        // One frame into the card the 2 s before skipping are not over, so the press is turned
        // down and the card stays.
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

    /// <summary>The card's own keys and buttons skip it through the held-back input; any other control leaves it up.</summary>
    [Theory]
    [InlineData("key:Enter", true)]
    [InlineData("key:Space", true)]
    [InlineData("key:Escape", true)]
    [InlineData("pad:RightFaceRight", true)]
    [InlineData("pad:MiddleRight", true)]
    [InlineData("key:W", false)]
    [InlineData("mouse:Left", false)]
    public void TheCardsKeysSkipItAndOtherControlsDoNot(string control, bool skips)
    {
        var pad = new ScriptedInputDevice();
        _rig.Engine.Input.AddDevice(pad);
        _rig.Seconds(1.1);
        OvraSDK.instance.ShowVideo();
        // Past the 2 s skip point but short of the card's 5 s, so a card that vanishes was skipped
        // and did not run out.
        _rig.Seconds(2.1);
        Assert.True(_rig.Ads.Card!.CanSkip);

        pad.PressOnce = Control.Parse(control);
        _rig.Step(1);

        Assert.Equal(skips, _rig.Ads.Card is null);
        Assert.Equal(skips ? 1 : 0, Count("Skipped"));
    }

    /// <summary>The card is the topmost panel of the interface, its button says what a press does and a click on it
    /// skips; it goes from the screen with the card.</summary>
    [Fact]
    public void TheCardIsDrawnAboveEveryPanelAndAClickOnItsButtonSkipsIt()
    {
        _rig.Seconds(1.1);
        OvraSDK.instance.ShowVideo();
        _rig.Step(1);
        // A panel laid out later, on a canvas drawn over the game's others (the replay mark's), still lies under it.
        var over = _rig.Engine.CreateObject("Over");
        over.AddComponent<Canvas>().SortOrder = 100;
        over.AddComponent<UiButton>();
        var order = new List<UiElement>();
        UiDrawOrder.Collect(_rig.Engine, order);
        var button = Assert.Single(order.OfType<UiButton>(), b => b.SceneObject.Transform.Root.SceneObject.Name == "Advertising");
        // The list is in drawing order, so the last button is the topmost, ahead even of the one
        // on the canvas with sort order 100.
        Assert.Same(button, order.OfType<UiButton>().Last());
        // One frame in, slightly less than 2 s remain and the label still says 2: the countdown
        // does not cut fractions off.
        Assert.Equal("Skip in 2", button.Label);
        Assert.Contains(order.OfType<UiText>(), t => t.Text == "Ad ends in 5" && t.IsShown);

        _rig.Seconds(2.1);
        Assert.Equal("Skip", button.Label);
        var pointer = new UiPointer();
        var screen = _rig.Engine.ScreenSize;
        var rect = button.ScreenRect(screen);
        var centre = new System.Numerics.Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // Collected afresh so that the pointer works on the interface as it stands after the wait.
        UiDrawOrder.Collect(_rig.Engine, order);
        // A click takes two updates at the same point, one with the button held and one with it
        // released.
        pointer.Update(order, screen, centre, held: true);
        pointer.Update(order, screen, centre, held: false);
        _rig.Step(1);

        Assert.Null(_rig.Ads.Card);
        Assert.Equal(1, Count("Skipped"));
        // The list held the button a moment ago, so the check below relies on Collect replacing
        // the old contents.
        UiDrawOrder.Collect(_rig.Engine, order);
        Assert.DoesNotContain(button, order);
    }

    [Fact]
    public void ACardWatchedToTheEndClosesAsSeenAndThePlacementLoadsAgain()
    {
        _rig.Seconds(1.1);
        OvraSDK.instance.ShowRewardedVideo();
        // Runs past the full 5 s, so the button reads "Close" and the press counts as seen, not
        // skipped.
        _rig.Seconds(5.1);
        Assert.Equal("Close", _rig.Ads.Card!.ButtonLabel);
        Assert.True(_rig.Ads.Press());
        _rig.Step(1);

        Assert.Equal(1, Count("Seen"));
        // Showing the card used the placement up; another 1 s load has to pass before it is ready
        // again.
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
        // Three frames let the whole chain play out: the rewarded video fails, the interstitial is
        // tried and fails as well, and the guard stops a third attempt. Hence two warnings but one
        // "video" and one "called".
        _rig.Step(3);

        Assert.Equal(2, Count("The ad did not finish due to an error.", LogLevel.Warning));
        Assert.Equal(2, Count("DavaviZar"));
        Assert.Equal(1, Count("video"));
        Assert.Equal(1, Count("called"));
        Assert.True(_listener.called);
        Assert.Null(_rig.Ads.Card);

        // The guard lets go by itself within 2.05 s.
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
        // 3 s is longer than both the guard, clear after 2.05 s in the test above, and the 1 s
        // load, so the second request starts afresh.
        _rig.Seconds(3);
        OvraSDK.instance.ShowVideo();
        _rig.Step(3);

        // Each failed interstitial asked for one rewarded video.
        Assert.Equal(2, Count("called"));
        // Two requests, each failing once itself and once in its fallback, make four warnings.
        Assert.Equal(4, Count("The ad did not finish due to an error.", LogLevel.Warning));
    }

    [Fact]
    public void TheBannerShowsHalfASecondAfterTheFirstCheckThatFindsItReady()
    {
        // Ready at 1.2 s, between the checks at 1.0 and 1.5 s. The 1.5 s check finds it and the
        // banner follows half a second later, at 2.0 s: still hidden at 1.95, shown at 2.05.
        Use(ShellRig.Uncapped with { LoadDelay = 1.2f });
        OvraSDK.instance.ShowBanner();
        Assert.Equal(1, Count("showBanner"));

        // Checks at 0, 0.5, 1.0 and 1.5 s; the last one finds it ready.
        _rig.Seconds(1.95);
        Assert.False(_rig.Ads.BannerShown);
        _rig.Seconds(0.1);
        Assert.True(_rig.Ads.BannerShown);
        Assert.Equal(BannerPosition.TopCenter, _rig.Ads.BannerPosition);

        // Hiding takes effect within the call; no step is needed before the check.
        OvraSDK.instance.HideBanner();
        Assert.False(_rig.Ads.BannerShown);
    }
}
