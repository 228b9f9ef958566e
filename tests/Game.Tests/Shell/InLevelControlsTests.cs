/*
 * Plays levels through a ShellRig and checks what restart, settings and aim mode do to the running
 * scene. The constructor installs the settings service before a scene is loaded; StartLevel then
 * selects a level, loads it and closes its briefing. From there the tests act by taps, button
 * clicks or the settings service, and read the outcome from scene objects and saved progress.
 */
using Platform.Input;
using Platform.UI;
using Varnel;

namespace Game.Tests.Shell;

/// <summary>The controls added around play: the instant restart, the settings reached from the pause panel, the aim mode.</summary>
public sealed class InLevelControlsTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public InLevelControlsTests() => SettingsService.Install(_rig.Engine, _rig.DataDir);

    public void Dispose() => _rig.Dispose();

    private void StartLevel(int level)
    {
        _rig.Progress.Level = level;
        _rig.Progress.LevelUnlock = level;
        _rig.Game.Load("Gameplay");
        _rig.Step(2);
        _rig.Get<MissionUI>("Managers").btnCloseBriefing();
        _rig.Step(1);
    }

    [Fact]
    public void TheRestartControlPlaysTheSameLevelAgainAtOnceButNotWhilePaused()
    {
        StartLevel(3);
        var first = _rig.Scene;
        int fullHealth = _rig.Get<Subject>("Player").Health;
        _rig.Get<Subject>("Player").Health = 40;

        _rig.Tap(InputNames.Pause);
        _rig.Tap(InputNames.Restart);
        Assert.Same(first, _rig.Scene);

        // This second tap closes the pause panel. The restart tapped while it was open was
        // dropped, not queued: the scene object is still the first one.
        _rig.Tap(InputNames.Pause);
        _rig.Tap(InputNames.Restart);
        Assert.NotSame(first, _rig.Scene);
        Assert.Equal("Gameplay", _rig.Scene.Name);
        Assert.Equal(3, _rig.Progress.Level);
        Assert.Equal(fullHealth, _rig.Get<Subject>("Player").Health);

        // A finished level has already selected the next one; restarting it still plays it again.
        _rig.Get<GameManager>("Managers").LevelComplete();
        // Completing level 3 moves Level to 4, so a restart has to set it back to 3, while
        // LevelUnlock keeps the 4 just earned.
        Assert.Equal(4, _rig.Progress.Level);
        _rig.Tap(InputNames.Restart);
        _rig.Step(1);
        Assert.Equal(3, _rig.Progress.Level);
        Assert.Equal(4, _rig.Progress.LevelUnlock);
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

        // With the settings open, the pause input acts as a step back: it returns to the panel and
        // play stays frozen at time scale 0.
        _rig.Tap(InputNames.Pause);
        Assert.False(_rig.Find("UI/Settings").ActiveSelf);
        Assert.True(_rig.Find("UI/Pause").ActiveSelf);
        Assert.Equal(0f, _rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void ChangingTheAimModeReachesThePlayerOnScreen()
    {
        StartLevel(1);
        var controller = _rig.Get<AimingPlayerController>("Player");
        var service = _rig.Engine.GetService<SettingsService>()!;
        Assert.Equal(AimMode.MouseAndStick, controller.Mode);

        // The controller fetched before the change must show the new mode, without a reload.
        service.Change(service.Current with { Aim = AimMode.Movement });
        Assert.Equal(AimMode.Movement, controller.Mode);

        // A level loaded afterwards starts in the chosen mode too.
        _rig.Tap(InputNames.Restart);
        Assert.Equal(AimMode.Movement, _rig.Get<AimingPlayerController>("Player").Mode);
    }
}
