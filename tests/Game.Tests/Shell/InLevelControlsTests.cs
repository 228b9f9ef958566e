/*
 * Plays a game scene through input taps, button clicks and settings changes, then checks what the
 * player would find. The settings service is installed in the constructor, before any scene loads,
 * because the settings tests look it up on the engine. StartLevel is the usual way in; the
 * briefing test loads the scene itself, since it needs the mission panel that a plain load opens.
 * Disposing the test disposes the rig and its engine state with it.
 */
using Platform.Input;
using Platform.UI;
using Varnel;

namespace Game.Tests.Shell;

/// <summary>The controls added around play: the instant restart, the briefing's shortcuts, the settings reached from the
/// pause panel, the aim mode and the door assist.</summary>
public sealed class InLevelControlsTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public InLevelControlsTests() => SettingsService.Install(_rig.Engine, _rig.DataDir);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Sets the unlocked level to exactly the one started, which is why completing level 3 later
    /// gives an unlock of 4.
    /// </summary>
    private void StartLevel(int level)
    {
        _rig.Progress.LevelUnlock = level;
        _rig.StartLevel(level);
        _rig.Step(1);
    }

    [Fact]
    public void TheRestartControlPlaysTheSameLevelAgainAtOnceButNotWhilePaused()
    {
        StartLevel(3);
        var first = _rig.Scene;
        int fullHealth = _rig.Get<Subject>("Player").Health;
        // A changed value, so that the check against fullHealth after the restart shows a renewed
        // player and not the old one.
        _rig.Get<Subject>("Player").Health = 40;

        // The first tap pauses and the restart must then leave the same scene object in place; the
        // second tap, below, resumes.
        _rig.Tap(InputNames.Pause);
        _rig.Tap(InputNames.Restart);
        Assert.Same(first, _rig.Scene);

        _rig.Tap(InputNames.Pause);
        _rig.Tap(InputNames.Restart);
        Assert.NotSame(first, _rig.Scene);
        Assert.Equal("Gameplay", _rig.Scene.Name);
        Assert.Equal(3, _rig.Progress.Level);
        Assert.Equal(fullHealth, _rig.Get<Subject>("Player").Health);

        // A finished level has already selected the next one; restarting it still plays it again.
        _rig.Get<GameManager>("Managers").LevelComplete();
        Assert.Equal(4, _rig.Progress.Level);
        // Completion moved both numbers to 4. The restart takes Level back to 3 but must leave
        // LevelUnlock at 4, so a replay costs no progress.
        _rig.Tap(InputNames.Restart);
        _rig.Step(1);
        Assert.Equal(3, _rig.Progress.Level);
        Assert.Equal(4, _rig.Progress.LevelUnlock);
    }

    [Fact]
    public void TheBriefingClosesOnFireOrConfirmAndTheRestartControlSkipsIt()
    {
        _rig.Progress.Level = 2;
        _rig.Progress.LevelUnlock = 2;
        _rig.Game.Load("Gameplay");
        _rig.Step(2);
        Assert.True(_rig.Find("UI/Mission").ActiveSelf);

        // Fire is raised for one step and dropped for the next, so it counts as a single press.
        _rig.Keys.SetAxis(InputNames.Fire1, 1);
        _rig.Step(1);
        _rig.Keys.SetAxis(InputNames.Fire1, 0);
        _rig.Step(1);
        Assert.False(_rig.Find("UI/Mission").ActiveSelf);

        // Reopened in the same scene, so that confirming is tested apart from firing.
        _rig.Get<MissionUI>("Managers").btnOpenBriefing();
        _rig.Tap(InputNames.Submit);
        Assert.False(_rig.Find("UI/Mission").ActiveSelf);

        _rig.Tap(InputNames.Restart);
        _rig.Step(2);
        Assert.Equal(2, _rig.Progress.Level);
        Assert.False(_rig.Find("UI/Mission").ActiveSelf);

        // Any other way into the level briefs again.
        _rig.Game.Load("Gameplay");
        _rig.Step(2);
        Assert.True(_rig.Find("UI/Mission").ActiveSelf);
    }

    [Fact]
    public void ThePausePanelOpensTheSettingsAndBackReturnsToIt()
    {
        StartLevel(1);
        _rig.Tap(InputNames.Pause);
        _rig.Get<UiButton>("UI/Pause/Settings").Click();
        _rig.Step(1);
        var screen = _rig.Get<SettingsScreen>("UI/Settings");
        Assert.False(_rig.Find("UI/Pause").ActiveSelf);
        Assert.Same(screen.ValueButtons[0], _rig.Focused);

        // The pause control acts as "back" here. The time scale of 0 shows that it did not resume
        // the game as well.
        _rig.Tap(InputNames.Pause);
        Assert.False(_rig.Find("UI/Settings").ActiveSelf);
        Assert.True(_rig.Find("UI/Pause").ActiveSelf);
        Assert.Equal(0f, _rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void ChangingTheAimModeOrTheDoorAssistReachesThePlayerOnScreen()
    {
        StartLevel(1);
        var controller = _rig.Get<AimingPlayerController>("Player");
        var service = _rig.Engine.GetService<SettingsService>()!;
        Assert.Equal(AimMode.MouseAndStick, controller.Mode);

        // The controller was fetched before the change, so the new mode must reach the live
        // component without a reload.
        service.Change(service.Current with { Aim = AimMode.Movement });
        Assert.Equal(AimMode.Movement, controller.Mode);

        Assert.True(controller.DoorAssist);
        service.Change(service.Current with { DoorAssist = false });
        Assert.False(controller.DoorAssist);

        // A level loaded afterwards starts with the choices too.
        _rig.Tap(InputNames.Restart);
        // The player is looked up again because the restart replaced the scene that the earlier
        // controller belongs to.
        Assert.Equal(AimMode.Movement, _rig.Get<AimingPlayerController>("Player").Mode);
        Assert.False(_rig.Get<AimingPlayerController>("Player").DoorAssist);
    }
}
