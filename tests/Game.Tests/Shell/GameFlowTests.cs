using System.Numerics;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;
using Varnel;

namespace Game.Tests.Shell;

/// <summary>The application from consent to a finished level and on, headless, with the menus driven by key names.</summary>
public sealed class GameFlowTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void FromConsentThroughTheMenusIntoLevelOneToItsCompletionAndOnToLevelTwoThenARestartFindsLevelTwoOpen()
    {
        var rig = _rig;
        rig.Game.Load("PrivacyPolicy");
        rig.Step(1);
        rig.Tap(InputNames.Submit);
        Assert.Equal("Splash", rig.Scene.Name);
        rig.Seconds(5.1);
        Assert.Equal("MainMenu", rig.Scene.Name);

        rig.Tap(InputNames.Submit);
        Assert.True(rig.Find("Menu/LevelSelection").ActiveSelf);
        Assert.Equal("Level 1", rig.Focused?.SceneObject.Name);
        rig.Tap(InputNames.Submit);
        Assert.Equal("LoadingScene", rig.Scene.Name);
        Assert.Equal(1, rig.Progress.Level);

        rig.Seconds(9.4);
        Assert.Equal("Gameplay", rig.Scene.Name);
        Assert.True(rig.Find("Level 1").ActiveSelf);
        Assert.False(rig.Find("Level 2").ActiveSelf);
        AssertStandsOn(rig, "Level 1/Start");

        // The level's own event list finishes it, as a goal would.
        var finish = new SceneEvent();
        finish.Add(rig.Find("Managers"), "GameManager", "LevelComplete");
        finish.Add(rig.Find("UI/LevelComplete"), null, "SetActive", true);
        finish.Invoke(rig.Engine);
        Assert.Equal((2, 2), (rig.Progress.Level, rig.Progress.LevelUnlock));
        rig.Step(1);
        Assert.Equal("Next", rig.Focused?.SceneObject.Name);
        rig.Tap(InputNames.Submit);
        Assert.Equal("LoadingScene", rig.Scene.Name);
        rig.Seconds(9.4);
        Assert.Equal("Gameplay", rig.Scene.Name);
        Assert.True(rig.Find("Level 2").ActiveSelf);
        AssertStandsOn(rig, "Level 2/Start");
        Assert.Equal(2, rig.Progress.Level);

        // The next start of the game: no consent asked, level 2 open in the level selection.
        using var restart = new ShellRig(dataDir: rig.DataDir);
        restart.Game.Load("PrivacyPolicy");
        restart.Step(1);
        Assert.Equal("Splash", restart.Scene.Name);
        restart.Seconds(5.1);
        restart.Tap(InputNames.Submit);
        Assert.True(restart.Get<UiButton>("Menu/LevelSelection/Grid/Level 2").Interactable);
        Assert.False(restart.Get<UiButton>("Menu/LevelSelection/Grid/Level 3").Interactable);
    }

    [Fact]
    public void InPlayEscPausesAndResumesButBDoesNotAndTheGameOverPanelGoesBackToTheMainMenu()
    {
        var rig = _rig;
        rig.Progress.Level = 4;
        rig.Game.Load("Gameplay");
        rig.Step(2);
        // The briefing is up first; Back closes it.
        Assert.True(rig.Find("UI/Mission").ActiveSelf);
        Assert.StartsWith("Level 4:", rig.Get<UiText>("UI/Mission/Text").Text);
        rig.Tap(InputNames.Pause);
        Assert.False(rig.Find("UI/Mission").ActiveSelf);

        rig.Tap(InputNames.Cancel);
        Assert.False(rig.Find("UI/Pause").ActiveSelf);
        rig.Tap(InputNames.Pause);
        Assert.True(rig.Find("UI/Pause").ActiveSelf);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Equal("Resume", rig.Focused?.SceneObject.Name);
        rig.Tap(InputNames.Pause);
        Assert.False(rig.Find("UI/Pause").ActiveSelf);
        Assert.True(rig.Find("UI/GamePlay").ActiveSelf);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);

        // Submit and the arrows leave play alone: the play screen's buttons take no focus.
        rig.Tap(InputNames.Submit);
        Assert.False(rig.Find("UI/Pause").ActiveSelf);

        rig.Get<Varnel.Subject>("Player").Health = 0;
        rig.Step(3);
        Assert.True(rig.Find("UI/GameOver").ActiveSelf);
        rig.Tap(InputNames.Pause);
        Assert.True(rig.Find("UI/PleaseWait").ActiveSelf);
        rig.Seconds(0.6);
        Assert.Equal("MainMenu", rig.Scene.Name);
    }

    [Fact]
    public void TheKeyThatClosesAnAdCardDoesNotAlsoPressTheButtonUnderIt()
    {
        var rig = _rig;
        rig.Game.Load("Gameplay");
        rig.Step(1);
        rig.Get<MissionUI>("Managers").btnCloseBriefing();
        rig.Seconds(2);
        rig.Tap(InputNames.Pause);
        Assert.NotNull(rig.Ads.Card);
        Assert.Equal("Resume", rig.Focused?.SceneObject.Name);
        rig.Seconds(2.1);

        // The desktop reads the card's key itself, just before the frame in which the game sees the same key.
        rig.Keys.Hold(InputNames.Submit);
        Assert.True(rig.Ads.Press());
        rig.Step(1);
        rig.Keys.Release(InputNames.Submit);
        rig.Step(1);

        Assert.Null(rig.Ads.Card);
        Assert.True(rig.Find("UI/Pause").ActiveSelf);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void TheBannerShowsAsAStripAtTheTopAndNoRewardIsGiven()
    {
        var rig = _rig;
        rig.Game.Load("Gameplay");
        rig.Step(1);
        var debug = rig.Engine.CreateObject("Debug").AddComponent<Testing>();
        debug.Banner();
        debug.Rewarded();
        rig.Seconds(2.1);
        Assert.True(rig.Ads.BannerShown);
        Assert.Null(rig.Ads.Card);
        debug.Rewarded();
        Assert.NotNull(rig.Ads.Card);
        rig.Seconds(5.1);
        rig.Ads.Press();
        rig.Step(1);
        Assert.Contains("Seen", rig.Lines());
        Assert.Equal((1, 1, 0, 0, 0), (rig.Progress.Level, rig.Progress.LevelUnlock, rig.Progress.Score, rig.Progress.Sword1Unlock, rig.Progress.Sword2Unlock));
    }

    /// <summary>Placed at the start point; the body has since settled onto the floor.</summary>
    private static void AssertStandsOn(ShellRig rig, string start)
    {
        var a = rig.Find(start).Transform.Position;
        var b = rig.Find("Player").Transform.Position;
        // A body standing on its feet (collider raised above its origin) settles a few centimetres sideways in its
        // first physics steps; placed anywhere else it would be metres off.
        Assert.True(Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) < 0.1f, $"{b} is not on {a}");
    }
}
