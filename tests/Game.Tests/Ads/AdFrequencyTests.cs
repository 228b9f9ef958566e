/*
 * Checks the pacing rules of the desktop ad service by feeding it frames of one second through its
 * IEngineSystem methods, without running the engine itself. Interstitials are limited by seconds
 * of play, which stop while time is paused or a card is up; rewarded videos are limited by how
 * often readiness is asked for.
 */
using Platform.Headless;
using Platform.SceneGraph;

namespace Game.Tests.Ads;

/// <summary>How often the desktop ad service lets a card come, on its own clock of play.</summary>
public sealed class AdFrequencyTests
{
    private readonly Engine _engine = PlatformModules.NewEngine();
    private readonly DesktopAdService _ads;

    public AdFrequencyTests()
    {
        _ads = DesktopAdService.Install(_engine, new AdSettings { LoadDelay = 1f, CardSeconds = 5f });
        _ads.Initialize("lockdown", testMode: false);
    }

    /// <summary>Runs the service's clock for whole seconds, as frames of one second each.</summary>
    private void Run(float seconds)
    {
        var system = (IEngineSystem)_ads;
        for (float t = 0; t < seconds; t++)
        {
            system.FrameStart(1f);
            system.FrameEnd();
        }
    }

    private void WatchToTheEnd()
    {
        // Six seconds outlast the 5 s card, so Press is accepted. The two seconds after it are
        // play again and count towards the next interstitial.
        Run(6);
        Assert.True(_ads.Press());
        Run(2);
    }

    [Fact]
    public void NoInterstitialInTheFirstThreeMinutesOfPlayThenAtMostOnePerFourMinutes()
    {
        Run(179);
        Assert.False(_ads.IsReady(DesktopAdService.VideoPlacement));
        _ads.Show(DesktopAdService.VideoPlacement);
        Assert.Null(_ads.Card);

        // Paused time is not play.
        _engine.Time.TimeScale = 0;
        Run(120);
        Assert.False(_ads.IsReady(DesktopAdService.VideoPlacement));
        _engine.Time.TimeScale = 1;
        // The 179 seconds from before the pause plus this one reach 180, three minutes.
        Run(1);
        Assert.True(_ads.IsReady(DesktopAdService.VideoPlacement));
        _ads.Show(DesktopAdService.VideoPlacement);
        Assert.NotNull(_ads.Card);

        // The card's own time is not play either: four more minutes of play come after it.
        WatchToTheEnd();
        Run(237);
        Assert.False(_ads.IsReady(DesktopAdService.VideoPlacement));
        // 2 seconds in WatchToTheEnd, 237 and this one make 240, four minutes.
        Run(1);
        Assert.True(_ads.IsReady(DesktopAdService.VideoPlacement));
    }

    [Fact]
    public void AFailedInterstitialStillSpendsItsTurn()
    {
        _ads.Settings = _ads.Settings with { FailShows = true };
        Run(181);
        _ads.Show(DesktopAdService.VideoPlacement);
        Assert.Null(_ads.Card);
        Run(200);
        Assert.False(_ads.IsReady(DesktopAdService.VideoPlacement));
        // 200 + 41 passes the 240 seconds, counted from the failed show.
        Run(41);
        Assert.True(_ads.IsReady(DesktopAdService.VideoPlacement));
    }

    [Fact]
    public void ARewardedVideoIsReadyAtMostOnceInThreeRequests()
    {
        // Gets past the 1 s load delay, so only the request count can make the answer false.
        Run(2);
        var answers = new List<bool>();
        for (int gameOver = 1; gameOver <= 7; gameOver++)
        {
            // Asking is what counts as a request, so IsReady must be called exactly once per
            // round.
            bool ready = _ads.IsReady(DesktopAdService.RewardedPlacement);
            answers.Add(ready);
            if (!ready) continue;
            _ads.Show(DesktopAdService.RewardedPlacement);
            WatchToTheEnd();
        }
        Assert.Equal([false, false, true, false, false, true, false], answers);
    }
}
