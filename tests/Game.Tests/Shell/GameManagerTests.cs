/*
 * Checks the rules of a level run on a LevelRig, which sets up twenty level roots, starts and goal
 * triggers around a manager and a player. Each test builds its own rig with a stored level and
 * unlock count, sometimes adjusting the manager through configure, then calls the manager's
 * methods or changes the player's health and steps time. Results are read from progress, the
 * store, the panels and the time scale. Log lines are counted as well, to show how often a step
 * ran.
 */
using Platform.Diagnostics;

namespace Game.Tests.Shell;

/// <summary>One level run: start, health bar, game over, completion and the ways out of the level.</summary>
public sealed class GameManagerTests
{
    [Theory]
    [InlineData(1, 1, new int[0])]
    [InlineData(3, 4, new[] { 0, 1, 2 })]
    public void ALevelStartsWithItsRootOnThePlayerAtItsStartAndTheFinishedLevelsGoalsOff(int level, int unlock, int[] off)
    {
        using var rig = new LevelRig(level, unlock);

        // Arrays count from 0 and levels from 1, so level 3 must leave index 2 as the only active
        // root.
        Assert.Equal([level - 1], Enumerable.Range(0, 20).Where(i => rig.Roots[i].ActiveSelf));
        Assert.Equal(rig.Starts[level - 1].Position, rig.Player.Transform.Position);
        // Goals are off for levels below the unlock count: with 4 unlocked, levels 1 to 3 are
        // finished, which are indices 0 to 2. With 1 unlocked, none is off.
        Assert.Equal(off, Enumerable.Range(0, 20).Where(i => !rig.Triggers[i].ActiveSelf));
        Assert.Equal(level, rig.LevelManager.curLevel);
        Assert.Contains($"level {level}", rig.Shell.Lines());
        // The fade-in: black at once, clear after 0.5 s + 1 s.
        Assert.True(rig.Black.SceneObject.ActiveSelf);
        rig.Shell.Seconds(1.55);
        Assert.False(rig.Black.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(25, 20)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void AStoredLevelOutsideTheLevelsIsSettledIntoRangeAndSavedBeforeTheLevelStarts(int stored, int played)
    {
        using var rig = new LevelRig(stored);

        Assert.True(rig.Roots[played - 1].ActiveSelf);
        Assert.Equal(rig.Starts[played - 1].Position, rig.Player.Transform.Position);
        // Read from the store, so the corrected number has replaced the bad one there: 25 becomes
        // 20, while 0 and -3 become 1.
        Assert.Equal(played, rig.Shell.Store.GetInt(Preference.LevelKey));
        Assert.Equal(played, rig.Manager.LevelPlayed);
        Assert.Single(rig.Shell.Lines(LogLevel.Warning), l => l.StartsWith("The saved level", StringComparison.Ordinal));
    }

    [Fact]
    public void TestModeForcesItsLevelAndSavesIt()
    {
        // The stored level is 2, so the root at index 6 can only come from the test setting of 7.
        using var rig = new LevelRig(2, configure: g =>
        {
            var levels = g.GetComponent<LevelManager>()!;
            levels.testLevel = true;
            levels.testLevelNum = 7;
        });

        Assert.True(rig.Roots[6].ActiveSelf);
        Assert.Equal(7, rig.Shell.Store.GetInt(Preference.LevelKey));
        Assert.Equal(rig.Starts[6].Position, rig.Player.Transform.Position);
        // The manager found the scene's level manager by itself.
        Assert.Same(rig.LevelManager, rig.Manager.levelManager);
    }

    [Fact]
    public void TheHealthBarDividesByTheFixedHundred()
    {
        using var rig = new LevelRig();
        rig.Player.Stats.Health.Actual = 35;
        rig.Shell.Step(1);
        // 35 / 100 = 0.35, compared to four decimals.
        Assert.Equal(0.35f, rig.Health.FillAmount, 4);
        Assert.Equal(0.35f, rig.Manager.myhell, 4);
    }

    [Fact]
    public void GameOverRunsOnceShowsItsPanelAFrameLaterAndAsksForARewardedVideo()
    {
        using var rig = new LevelRig();
        rig.Player.Health = 0;
        rig.Shell.Step(1);
        Assert.Equal(1, rig.Count("Game Over Fun"));

        // The death was logged on the frame before; the panel and the request for the video come
        // on this one.
        rig.Shell.Step(1);
        Assert.True(rig.GameOver.ActiveSelf);
        Assert.False(rig.GamePlay.ActiveSelf);
        Assert.Equal(1, rig.Count("called"));

        // Tries both ways in again, the health check and a direct call. The counts below must stay
        // at one.
        rig.Player.Stats.Health.Actual = 0;
        rig.Manager.GameOver();
        rig.Shell.Step(3);
        Assert.Equal(1, rig.Count("Game Over Fun"));
        Assert.Equal(1, rig.Count("called"));
        // Time goes on under the game-over panel.
        Assert.Equal(1f, rig.Shell.Engine.Time.TimeScale);
    }

    [Fact]
    public void AfterCompletionDeathLogsButShowsNoPanelAndAsksForNoAdvertisement()
    {
        // Completion is set by hand, so the death that follows meets a level already won.
        using var rig = new LevelRig(configure: g => g.isCompleted = true);
        rig.Player.Health = 0;
        rig.Shell.Step(3);

        Assert.Equal(1, rig.Count("Game Over Fun"));
        Assert.False(rig.GameOver.ActiveSelf);
        Assert.Equal(0, rig.Count("called"));
    }

    [Fact]
    public void DeathAtAMinimumAboveZeroStillEndsTheGameAndAPlayerThatIsGoneIsNoCrash()
    {
        using var rig = new LevelRig();
        // Death is measured against the minimum, not zero: a health of 10 with a minimum of 10 is
        // dead. The short crippled time lets the player be removed within the one-second wait
        // below.
        rig.Player.Stats.Health.Min = 10;
        rig.Player.Stats.CrippledTime = 0.5f;
        rig.Player.Health = 10;
        Assert.True(rig.Player.IsDead);
        rig.Shell.Step(2);
        Assert.Equal(1, rig.Count("Game Over Fun"));
        Assert.True(rig.GameOver.ActiveSelf);

        // The dead player is removed after a while; the manager goes on without it.
        rig.Shell.Seconds(1);
        Assert.False(rig.Player.IsAlive);
        rig.Shell.Step(2);
        Assert.Empty(rig.Shell.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Level 3 of 3 is the newest, so both numbers move to 4. Level 19 opens 20 but hides Next.
    /// Level 5 with 7 unlocked is a replay and changes nothing. Level 20 is the last, so nothing is
    /// left to open.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 4, 4, true)]
    [InlineData(19, 19, 20, 20, false)]
    [InlineData(5, 7, 5, 7, true)]
    [InlineData(20, 20, 20, 20, false)]
    public void CompletionOpensTheNextLevelOnlyFromTheNewestOne(int level, int unlock, int levelAfter, int unlockAfter, bool nextShown)
    {
        using var rig = new LevelRig(level, unlock);
        rig.Manager.LevelComplete();

        Assert.Equal((levelAfter, unlockAfter), (rig.Progress.Level, rig.Progress.LevelUnlock));
        Assert.Equal((levelAfter, unlockAfter), (rig.Shell.Store.GetInt(Preference.LevelKey), rig.Shell.Store.GetInt(Preference.LevelUnlockKey)));
        Assert.Equal(nextShown, rig.Next.ActiveSelf);
        var lines = rig.Shell.Lines().SkipWhile(l => l != "levelcomplete").Take(3);
        // The two numbers logged are the unlock count and the level from before the change.
        Assert.Equal(["levelcomplete", unlock.ToString(), level.ToString()], lines);
        // "prefs" is logged only when a new level is opened.
        Assert.Equal(level == unlock && unlock < 20 ? 1 : 0, rig.Count("prefs"));
    }

    [Fact]
    public void AGoalReachedTwiceOpensOneLevel()
    {
        using var rig = new LevelRig(3, 3);
        rig.Manager.LevelComplete();
        // After the first call level and unlock count are both 4, equal again as for a newest
        // level, yet the second call must not go on to 5. It still logs its line.
        rig.Manager.LevelComplete();

        Assert.Equal((4, 4), (rig.Progress.Level, rig.Progress.LevelUnlock));
        Assert.Equal(2, rig.Count("levelcomplete"));
    }

    [Fact]
    public void TheSavedBannerSlidesUpThenHidesBelow()
    {
        using var rig = new LevelRig();
        // Starts the banner at its lowest position, so the slide covers the whole way up.
        GameManager.SetVerticalOffset(rig.Saved, GameManager.BannerBottom);
        rig.Manager.LevelComplete();
        Assert.True(rig.Saved.SceneObject.ActiveSelf);
        rig.Shell.Seconds(0.5);
        // Half a second in, the banner is within 20 units of its resting offset of 0.
        Assert.InRange(GameManager.VerticalOffset(rig.Saved), -20f, 20f);
        rig.Shell.Seconds(0.55);
        Assert.False(rig.Saved.SceneObject.ActiveSelf);
        rig.Shell.Step(2);
        Assert.Equal(GameManager.BannerBottom, GameManager.VerticalOffset(rig.Saved));
    }

    /// <summary>
    /// Completing level 3 has already moved progress to 4, so Next must stay on 4 and not skip to
    /// 5. A replay of 5 leaves progress at 5, so Next moves to 6, completed or not. Level 20 has no
    /// successor and stays.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true, 4)]
    [InlineData(5, 7, true, 6)]
    [InlineData(5, 7, false, 6)]
    [InlineData(20, 20, true, 20)]
    public void NextPlaysTheLevelAfterTheOneJustPlayed(int level, int unlock, bool completed, int next)
    {
        using var rig = new LevelRig(level, unlock);
        if (completed) rig.Manager.LevelComplete();
        rig.Manager.btn_Next();
        Assert.Equal(next, rig.Progress.Level);
    }

    [Fact]
    public void PausingTwiceRequestsTwoInterstitialsAndStopsScaledTime()
    {
        using var rig = new LevelRig();
        rig.Manager.btn_pause();
        rig.Manager.btn_pause();

        // The second press finds the game already paused and still asks for an advertisement.
        Assert.Equal(2, rig.Count("video"));
        Assert.True(rig.Pause.ActiveSelf);
        Assert.False(rig.GamePlay.ActiveSelf);
        Assert.Equal(0f, rig.Shell.Engine.Time.TimeScale);
    }

    [Fact]
    public void AfterCompletionPauseStillRequestsTheInterstitialButDoesNotPause()
    {
        using var rig = new LevelRig(configure: g => g.isCompleted = true);
        rig.Manager.btn_pause();
        Assert.Equal(1, rig.Count("video"));
        Assert.False(rig.Pause.ActiveSelf);
        Assert.Equal(1f, rig.Shell.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Method names as test data, so each way out is reported as its own case; the switch below
    /// turns each name into its call.
    /// </summary>
    public static TheoryData<string> ExitPaths() => ["btn_resume", "btn_Next", "btn_Replay", "btn_MainMenu"];

    [Theory]
    [MemberData(nameof(ExitPaths))]
    public void EveryWayOutOfThePauseSetsTimeBackToOne(string exit)
    {
        using var rig = new LevelRig();
        rig.Manager.btn_pause();
        switch (exit)
        {
            case "btn_resume": rig.Manager.btn_resume(); break;
            case "btn_Next": rig.Manager.btn_Next(); break;
            case "btn_Replay": rig.Manager.btn_Replay(); break;
            case "btn_MainMenu": rig.Manager.btn_MainMenu(); break;
        }
        // A name added to the list without a case in the switch would fail here, since time would
        // still be stopped at 0.
        Assert.Equal(1f, rig.Shell.Engine.Time.TimeScale);
        if (exit == "btn_resume") Assert.True(rig.GamePlay.ActiveSelf && !rig.Pause.ActiveSelf);
        if (exit == "btn_MainMenu") Assert.True(rig.PleaseWait.ActiveSelf);
    }

    [Fact]
    public void AnInterstitialReadyAtPauseShowsItsCardOverThePausedGame()
    {
        using var rig = new LevelRig();
        rig.Shell.Engine.CreateObject("Ads").AddComponent<OvraSDK>();
        // Gives the advertisement time to become ready; the card is expected as soon as pause is
        // pressed, with no further step.
        rig.Shell.Seconds(1.1);
        rig.Manager.btn_pause();
        Assert.Equal(DesktopAdService.VideoPlacement, rig.Shell.Ads.Card?.Placement);
    }
}
