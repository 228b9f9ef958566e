/*
 * Plays the consent, splash, menu and loading scenes headless and checks what is shown, focused,
 * stored and launched. Most tests get their rig from Start, which applies any setup, loads the
 * scene and steps one frame. Tests that must change a component between the load and the first
 * frame build the rig themselves. Input goes in through named taps or direct clicks, and time
 * moves only when a test calls Step, Seconds or Tap, so waits can be checked to fractions of a
 * second.
 */
using Platform.Diagnostics;
using Platform.Headless;
using Platform.Input;
using Platform.Scenes;
using Platform.Storage;
using Platform.UI;
using Varnel;

namespace Game.Tests.Shell;

/// <summary>The shipped front-end scenes, played headless through the keyboard and gamepad names.</summary>
public sealed class FrontEndTests : IDisposable
{
    /// <summary>
    /// Rigs to dispose after the test. xUnit makes one instance per test case, so the list holds
    /// only that case's rigs.
    /// </summary>
    private readonly List<ShellRig> _rigs = [];

    public void Dispose()
    {
        foreach (var r in _rigs) r.Dispose();
    }

    private ShellRig Start(string scene, string? dataDir = null, Action<ShellRig>? before = null)
    {
        var rig = new ShellRig(dataDir: dataDir);
        if (dataDir is null) _rigs.Add(rig);
        // Runs before the load, so stored values, progress and the simulated load time are in
        // place when the scene's components wake.
        before?.Invoke(rig);
        rig.Game.Load(scene);
        rig.Step(1);
        return rig;
    }

    /// <summary>
    /// Opens a second store on the rig's data directory, so it sees what has been written to disk
    /// and not what the running game holds in memory. A missing key gives -1.
    /// </summary>
    private static int StoredOnDisk(ShellRig rig, string key) => KeyValueStore.Open(rig.DataDir, new Logger()).GetInt(key, -1);

    [Fact]
    public void FirstLaunchAsksForConsentAndAgreeingSavesItAtOnceAndGoesToTheSplash()
    {
        var rig = Start("PrivacyPolicy");
        Assert.True(rig.Find("Consent").ActiveSelf);
        Assert.Equal("Agree", rig.Focused?.SceneObject.Name);

        rig.Tap(InputNames.Submit);

        // On disk already, before anything else saves: a kill now keeps the consent.
        Assert.Equal(1, StoredOnDisk(rig, Preference.AgreedKey));
        Assert.Equal("Splash", rig.Scene.Name);
    }

    [Fact]
    public void ConsentGivenOnceIsRememberedByTheNextStart()
    {
        var first = Start("PrivacyPolicy");
        first.Tap(InputNames.Submit);

        var again = new ShellRig(dataDir: first.DataDir);
        again.Game.Load("PrivacyPolicy");
        // Checked before the first step: the panel must be off as soon as the scene is loaded, so
        // it does not flash up for a frame.
        Assert.False(again.Find("Consent").ActiveSelf);
        again.Step(1);
        Assert.Equal("Splash", again.Scene.Name);
    }

    [Fact]
    public void ThePolicyButtonOpensItsPageAndQuitAsksTheAppToClose()
    {
        var rig = Start("PrivacyPolicy");
        rig.Tap(InputNames.UiDown);
        rig.Tap(InputNames.Submit);
        // The arguments of every started process are flattened into one list, so the comparison
        // also fails if a second page was opened.
        Assert.Equal(["https://lockdown.example.org/privacy"], rig.Launcher.Started.SelectMany(s => s.ArgumentList));

        rig.Tap(InputNames.Pause);
        Assert.True(rig.App.QuitRequested);
        // Quitting is not agreeing: the key is still absent on disk, which reads as -1.
        Assert.Equal(-1, StoredOnDisk(rig, Preference.AgreedKey));
    }

    [Fact]
    public void TheSplashOpensTheMainMenuAfterFiveSeconds()
    {
        var rig = Start("Splash");
        // Brackets the five seconds: still on the splash after 4.9 s, gone by 5.1 s.
        rig.Seconds(4.9);
        Assert.Equal("Splash", rig.Scene.Name);
        rig.Seconds(0.2);
        Assert.Equal("MainMenu", rig.Scene.Name);
        // The build tag was kept across the load.
        Assert.NotNull(rig.Engine.PersistentScene.Find("Build Tag"));
    }

    [Fact]
    public void TheHelpPageNamesTheSecondAttackFullscreenAndReloadingALevelFileByTheirKeys()
    {
        var rig = Start("MainMenu");
        var bindings = InputBindings.For(rig.Engine);
        // Rebound before the page opens, so V and F6 can only appear if the page takes its text
        // from the current bindings.
        bindings.Rebind(GameBindings.Find("Fire2")!, Control.Parse("key:V"));
        bindings.Rebind(GameBindings.Find("ReloadLevel")!, Control.Parse("key:F6"));
        rig.Get<MainMenuUI>("Menu").btn_help();
        rig.Step(2);
        // Reads the direct children only. A child without a text gives null, which OfType drops.
        var page = string.Join("\n", rig.Find("Menu/Help").Transform.Children
            .Select(c => c.SceneObject.GetComponent<UiText>()?.Text).OfType<string>());
        Assert.Contains("V is the second attack", page);
        Assert.Contains("sword", page);
        Assert.Contains("F11 or Alt+Enter", page);
        Assert.Contains("F6 reloads its file", page);
    }

    [Fact]
    public void TheMainMenuPanelsSwitchAndBackReturnsWithEscOrB()
    {
        var rig = Start("MainMenu");
        Assert.Equal("Play", rig.Focused?.SceneObject.Name);

        rig.Tap(InputNames.UiDown);
        rig.Tap(InputNames.UiDown);
        Assert.Equal("Help", rig.Focused?.SceneObject.Name);
        rig.Tap(InputNames.Submit);
        Assert.True(rig.Find("Menu/Help").ActiveSelf);
        Assert.False(rig.Find("Menu/MainMenu").ActiveSelf);
        rig.Tap(InputNames.Cancel);
        Assert.True(rig.Find("Menu/MainMenu").ActiveSelf);
        Assert.False(rig.Find("Menu/Help").ActiveSelf);

        // Back on the main panel asks whether to quit; Back again says no.
        rig.Tap(InputNames.Pause);
        Assert.True(rig.Find("Menu/ExitPanel").ActiveSelf);
        rig.Tap(InputNames.Pause);
        Assert.False(rig.Find("Menu/ExitPanel").ActiveSelf);
        Assert.False(rig.App.QuitRequested);

        // The question starts on No, so Back then Enter does not quit; Yes is one step away.
        rig.Tap(InputNames.Pause);
        Assert.Equal("No", rig.Focused?.SceneObject.Name);
        rig.Tap(InputNames.Submit);
        Assert.False(rig.App.QuitRequested);
        Assert.True(rig.Find("Menu/MainMenu").ActiveSelf);
        rig.Tap(InputNames.Pause);
        rig.Tap(InputNames.UiLeft);
        rig.Tap(InputNames.Submit);
        Assert.True(rig.App.QuitRequested);
    }

    [Fact]
    public void TabStepsTheFocusInReadingOrderRoundTheScreenAndShiftTabStepsBack()
    {
        var rig = Start("MainMenu");
        var seen = new List<string?>();
        for (int i = 0; i < 8; i++)
        {
            rig.Tap(InputNames.UiNext);
            seen.Add(rig.Focused?.SceneObject.Name);
        }
        // Seven buttons and eight taps: the seventh tap wraps round to Play, where the focus
        // began, and the eighth reaches Options again.
        Assert.Equal(["Options", "Help", "Free", "Exit", "Rate", "More", "Play", "Options"], seen);

        // Shift stays held over both taps, so the focus goes from Options back to Play, then back
        // past the start to More.
        rig.Keys.Hold(InputNames.UiShift);
        rig.Tap(InputNames.UiNext);
        rig.Tap(InputNames.UiNext);
        Assert.Equal("More", rig.Focused?.SceneObject.Name);
    }

    [Fact]
    public void RateAndMoreGamesOpenTheirStorePages()
    {
        var rig = Start("MainMenu");
        rig.Get<UiButton>("Menu/MainMenu/Rate").Click();
        rig.Get<UiButton>("Menu/MainMenu/More").Click();
        Assert.Equal(["https://lockdown.example.org/store/lockdown", "https://lockdown.example.org/store/developer"], rig.Launcher.Started.SelectMany(s => s.ArgumentList));
    }

    [Fact]
    public void WithThreeLevelsOpenTheFirstThreeButtonsWorkAndTheRestShowTheLock()
    {
        var rig = Start("MainMenu", before: r => r.Store.SetInt(Preference.LevelUnlockKey, 3));
        rig.Get<UiButton>("Menu/MainMenu/Play").Click();
        rig.Step(1);

        for (int n = 1; n <= 20; n++)
        {
            var button = rig.Get<UiButton>($"Menu/LevelSelection/Grid/Level {n}");
            var padlock = button.SceneObject.Transform.FindPath("lock")!.SceneObject;
            // With 3 stored, level 3 is the last open one: its button works and its padlock is
            // off, while level 4 is the first with both reversed.
            Assert.Equal(n <= 3, button.Interactable);
            Assert.Equal(n > 3, padlock.ActiveSelf);
            if (n > 3) Assert.Equal(SpriteFactory.Lock, padlock.GetComponent<UiImage>()!.Sprite?.Name);
        }
        // A locked level can be reached and pressed, and says what opens it instead of starting.
        var hint = rig.Find("Menu/LevelSelection/Locked Hint");
        Assert.False(hint.ActiveSelf);
        // The focus begins on Level 1, so three steps right land on Level 4, the first locked one.
        rig.Tap(InputNames.UiRight);
        rig.Tap(InputNames.UiRight);
        rig.Tap(InputNames.UiRight);
        Assert.Equal("Level 4", rig.Focused?.SceneObject.Name);
        rig.Tap(InputNames.Submit);
        Assert.True(hint.ActiveSelf);
        Assert.Equal("Finish level 3 to open this", hint.GetComponent<UiText>()!.Text);
        // The chosen level is still 1, so pressing the locked button did not select level 4.
        Assert.Equal(1, rig.Progress.Level);

        // Pressed while the hint for level 4 is still up: the text must change to the new level's
        // predecessor, 11.
        rig.Get<UiButton>("Menu/LevelSelection/Grid/Level 12").Click();
        Assert.Equal("Finish level 11 to open this", hint.GetComponent<UiText>()!.Text);
        rig.Seconds(LevelSelection.HintSeconds + 0.1);
        Assert.False(hint.ActiveSelf);
        Assert.Equal("MainMenu", rig.Scene.Name);
    }

    /// <summary>
    /// Built without Start, because Start steps a frame and the lock settings here must be changed
    /// before the first one.
    /// </summary>
    [Fact]
    public void ALockPictureListTooShortGivesTheFirstPictureWithAWarning()
    {
        var rig = new ShellRig();
        _rigs.Add(rig);
        rig.Game.Load("MainMenu");
        var selection = rig.Get<LevelSelection>("Menu/LevelSelection");
        var sprites = rig.Engine.RequireService<SpriteLibrary>();
        selection.multipleLocks = true;
        selection.multipleLockSprite = [sprites.Find(SpriteFactory.Circle)!, sprites.Find(SpriteFactory.Ring)!];
        rig.Get<UiButton>("Menu/MainMenu/Play").Click();
        rig.Step(2);

        // Level n takes the picture at index n - 1. Level 2 gets index 1, the ring; level 3 would
        // need index 2, past the end of a list of two, and falls back to index 0, the circle.
        Assert.Equal(SpriteFactory.Ring, Lock(rig, 2).Sprite?.Name);
        Assert.Equal(SpriteFactory.Circle, Lock(rig, 3).Sprite?.Name);
        Assert.Equal(SpriteFactory.Circle, Lock(rig, 20).Sprite?.Name);
        // One warning for each of levels 3 to 20, which makes 18. Two frames have run, so the
        // count also shows that the warning is not repeated per frame.
        Assert.Equal(18, rig.Lines(LogLevel.Warning).Count(l => l.Contains("has no lock picture", StringComparison.Ordinal)));
        Assert.False(rig.Get<UiButton>("Menu/LevelSelection/Grid/Level 20").Interactable);
    }

    private static UiImage Lock(ShellRig rig, int n) =>
        rig.Find($"Menu/LevelSelection/Grid/Level {n}/lock").GetComponent<UiImage>()!;

    [Fact]
    public void FreePlayStartsLevelTenEvenWhenItIsLocked()
    {
        var rig = Start("MainMenu");
        rig.Get<MainMenuUI>("Menu").free();
        // The level is set within the call itself; the loading scene follows on the next frame.
        Assert.Equal(10, rig.Progress.Level);
        rig.Step(1);
        Assert.Equal("LoadingScene", rig.Scene.Name);
        // Longer than the loading screen's minimum of 9.2 s, so the switch has happened.
        rig.Seconds(9.5);
        Assert.Equal("Gameplay", rig.Scene.Name);
        Assert.True(rig.Find("Level 10").ActiveSelf);
        // Playing a locked level does not unlock it or the ones before it.
        Assert.Equal(1, rig.Progress.LevelUnlock);
    }

    [Fact]
    public void TheLoadingScreenShowsForAtLeastNinePointTwoSecondsWhenTheLoadIsQuick()
    {
        var rig = Start("LoadingScene");
        var timer = rig.Get<UiImage>("Loading/Timer");
        var progress = rig.Get<UiImage>("Loading/Load Bar/Progress");
        rig.Seconds(2);
        Assert.Equal(1f, progress.FillAmount);
        // The timer fills over the 9.2 s minimum: 2 / 9.2 is about 0.217.
        Assert.InRange(timer.FillAmount, 0.2f, 0.25f);
        // The finished load's bar is off the screen; what shows is the time still to wait.
        Assert.False(rig.Find("Loading/Load Bar").ActiveSelf);
        Assert.True(timer.IsShown);

        var (black, shown) = SecondsUntilGameplay(rig);
        // The helper counts from its own call, so the 2 s already played are added back.
        Assert.InRange(2 + shown, 9.2, 9.3);
        // The black cover comes up about 0.2 s before the scene changes.
        Assert.InRange(shown - black, 0.2, 0.25);
    }

    [Fact]
    public void ASlowLoadSwitchesAFifthOfASecondAfterItIsReadyShowingItsProgressOnTheWay()
    {
        // 12 s is longer than the 9.2 s minimum, so here the load decides when the switch comes:
        // 12 + 0.2 = 12.2 s.
        var rig = Start("LoadingScene", before: r => r.Game.Host.Scenes.SimulatedLoadSeconds = 12f);
        var progress = rig.Get<UiImage>("Loading/Load Bar/Progress");
        rig.Seconds(6);
        // Half of the 12 s load has passed, so the bar stands just under or at one half.
        Assert.InRange(progress.FillAmount, 0.4f, 0.5f);
        Assert.True(progress.IsShown);

        var (black, shown) = SecondsUntilGameplay(rig);
        Assert.InRange(6 + shown, 12.2, 12.4);
        Assert.InRange(shown - black, 0.2, 0.25);
    }

    [Fact]
    public void TheLoadingScreenShowsTheLevelsMissionAndATipAboutOneOfItsWeaponsOrEnemies()
    {
        var rig = Start("LoadingScene", before: r => r.Progress.Level = 3);
        var mission = rig.Get<UiText>("Loading/Mission");
        var tip = rig.Get<UiText>("Loading/Tip");
        rig.Seconds(1);

        // The briefing's own line for level 3, long enough to take two lines.
        var briefing = rig.Get<Loading>("Loading").async!.BuiltRoots!.Select(r => r.GetComponentInChildren<MissionUI>(includeInactive: true)).First(m => m is not null)!;
        // Missions are indexed from 0, so level 3 is index 2. The line break put in to wrap the
        // text is turned back into a space before comparing.
        Assert.Equal(briefing.missions[2], mission.Text.Replace('\n', ' '));
        Assert.StartsWith("Level 3:", mission.Text);
        // Exactly one line break, which means exactly two lines.
        Assert.Single(mission.Text, '\n');
        // Level 3 has knife runners, a brute, a pistol gunner and a shotgun pick-up; no other kind's tip may show.
        var loading = rig.Get<Loading>("Loading");
        // The list is built from the tips themselves, so rewording a tip does not break the test;
        // only its kind matters.
        var fitting = loading.tips.Where(t => t.Kind is "knife-runner" or "brute" or "pistol-gunner" or "shotgun").Select(t => "Tip: " + t.Text).ToList();
        Assert.Contains(tip.Text, fitting);

        // Every tip names a kind the level files can use, so none waits for a level that never comes.
        var root = rig.Game.Host.ContentRoot;
        // A kind may be an enemy or a weapon, so a template file in either folder is enough.
        Assert.All(loading.tips, t => Assert.True(
            File.Exists(Path.Combine(root, "templates", "enemies", t.Kind + ".json")) || File.Exists(Path.Combine(root, "templates", "weapons", t.Kind + ".json")),
            $"the tip for '{t.Kind}' names no enemy or weapon template"));
    }

    /// <summary>Seconds from now until the black cover shows, and until the gameplay scene replaces the screen.</summary>
    private static (double Black, double Switch) SecondsUntilGameplay(ShellRig rig)
    {
        // Unscaled time, so the measure does not depend on the game's time scale.
        double start = rig.Engine.Time.UnscaledTimeAsDouble;
        // NaN means the cover has not been seen. If it never shows, the result stays NaN and the
        // callers' range checks on the difference fail.
        double black = double.NaN;
        var cover = rig.Find("Loading/Black");
        // The frame limit ends the loop when the gameplay scene never comes; the callers' range
        // checks then judge the time reached.
        for (int frames = 0; rig.Scene.Name != "Gameplay" && frames < 3000; frames++)
        {
            rig.Step(1);
            // The cover belongs to the loading scene and goes away with it at the switch, so
            // IsAlive is asked before ActiveSelf. Only the first sighting is kept.
            if (double.IsNaN(black) && cover.IsAlive && cover.ActiveSelf) black = rig.Engine.Time.UnscaledTimeAsDouble - start;
        }
        // The loading screen came up a frame before the rig's first step.
        return (black, rig.Engine.Time.UnscaledTimeAsDouble - start + HeadlessHost.DefaultFrameTime);
    }

    [Fact]
    public void ALoadingTargetThatIsNoSceneReturnsToTheMainMenuWithAnError()
    {
        var rig = new ShellRig();
        _rigs.Add(rig);
        rig.Game.Load("LoadingScene");
        // Changed before the first step, so the loading starts with the wrong name.
        rig.Get<Loading>("Loading").level = "Nowhere";
        rig.Step(3);

        Assert.Contains(rig.Lines(LogLevel.Error), l => l.Contains("'Nowhere'", StringComparison.Ordinal) && l.Contains("main menu", StringComparison.Ordinal));
        Assert.Equal("MainMenu", rig.Scene.Name);
    }
}
