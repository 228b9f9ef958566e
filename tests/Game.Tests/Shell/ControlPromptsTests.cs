/*
 * Plays the gameplay scene headless and checks which control hint is on screen after each input.
 * Start stores the unlocked level and then starts the chosen one, the tests feed axes, pointer
 * moves and taps through the shared rig, and Prompt reads the label back. xUnit builds a new
 * instance for each test case, so no progress or used hint leaks from one case into another.
 */
using System.Numerics;
using Platform.Input;
using Platform.UI;
using Varnel;

namespace Game.Tests.Shell;

/// <summary>The first level's hints on the real gameplay scene, driven through the named inputs.</summary>
public sealed class ControlPromptsTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private void Start(int level, int unlocked)
    {
        // Set before the level starts, so the scene comes up with this progress in place.
        _rig.Progress.LevelUnlock = unlocked;
        _rig.StartLevel(level);
        _rig.Step(2);
    }

    /// <summary>
    /// Null when the label or a parent of it is inactive, so a hidden play screen reads as no hint.
    /// </summary>
    private string? Prompt()
    {
        var label = _rig.Find("UI/GamePlay/Control Prompt");
        return label.ActiveInHierarchy ? label.GetComponent<UiText>()!.Text : null;
    }

    [Fact]
    public void EachHintNamesItsKeyAndGoesOnceUsedAndALearntHintStaysGoneAfterARestart()
    {
        Start(level: 1, unlocked: 1);
        Assert.Equal("W A S D  move", Prompt());

        _rig.Keys.SetAxis(InputNames.Horizontal, 1);
        _rig.Step(2);
        _rig.Keys.SetAxis(InputNames.Horizontal, 0);
        Assert.Equal("Mouse  aim", Prompt());

        // Two positions on separate frames, so there is a real movement between frames to notice.
        _rig.Keys.Pointer = new Vector2(300, 300);
        _rig.Step(1);
        _rig.Keys.Pointer = new Vector2(500, 400);
        _rig.Step(1);
        Assert.Equal("Left click  fire", Prompt());

        _rig.Keys.SetAxis(InputNames.Fire1, 1);
        _rig.Step(20);
        _rig.Keys.SetAxis(InputNames.Fire1, 0);
        _rig.Step(30);
        Assert.Equal("R  reload", Prompt());

        _rig.Tap(InputNames.Reload);
        Assert.Equal("Tab or Q  switch weapons", Prompt());

        _rig.Keys.SetAxis(InputNames.ScrollWheel, 1);
        _rig.Step(1);
        _rig.Keys.SetAxis(InputNames.ScrollWheel, 0);
        _rig.Step(30);
        Assert.Null(Prompt());

        _rig.Tap(InputNames.Restart);
        _rig.Step(2);
        Assert.Null(Prompt());
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void NoHintShowsOnceTheFirstLevelIsWonOrInAnotherLevel(int level, int unlocked)
    {
        Start(level, unlocked);
        _rig.Step(10);
        Assert.Null(Prompt());
    }
}
