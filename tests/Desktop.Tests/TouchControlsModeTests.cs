/*
 * Turns each --touch-controls mode into touch controls through the desktop host and checks that
 * they are enabled, and take presses on the fire button and stick, only for "on".
 */
using System.Numerics;
using Platform.Desktop;
using Platform.Input;
using Varnel;

namespace Desktop.Tests;

public sealed class TouchControlsModeTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("auto", false)]
    [InlineData("off", false)]
    [InlineData("on", true)]
    public void OnADesktopTheOnScreenControlsOnlyTakePressesWhenAskedFor(string? mode, bool taken)
    {
        // Null leaves the flag out, so that case covers the default.
        var options = DesktopOptions.Parse(mode is null ? [] : ["--touch-controls", mode]);
        var touch = DesktopHost.TouchControlsFor(options with { Touch = GameBindings.Touch });
        var screen = new Vector2(1280, 720);
        var fire = touch.Buttons.Single(b => b.Input == InputNames.Fire1);

        Assert.Equal(taken, touch.Enabled);
        Assert.Equal(taken, touch.PointerDown(0, touch.Circle(fire, screen).Centre, screen));
        // Uses a second pointer id because pointer 0 was pressed above and never released.
        Assert.Equal(taken, touch.PointerDown(1, touch.StickCentre(screen), screen));
    }
}
