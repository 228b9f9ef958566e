/*
 * Checks the on-screen stick and buttons of TouchControls, both by their geometry alone and as a
 * device feeding the engine. Pointer events carry an id and the screen size: PointerDown claims a
 * control, PointerMove drags it and PointerUp with the same id lets it go. The engine's input
 * shows the result after the next frame.
 */
using System.Numerics;
using Platform.Headless;
using Platform.Input;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Input;

public sealed class TouchControlsTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>The stick sits at (180, 180) with radius 110 on a 720-pixel-high screen; dead zone 0.12.</summary>
    [Theory]
    [InlineData(180f, 180f, 0f, 0f)]
    [InlineData(190f, 180f, 0f, 0f)]
    [InlineData(290f, 180f, 1f, 0f)]
    [InlineData(70f, 180f, -1f, 0f)]
    [InlineData(180f, 400f, 0f, 1f)]
    [InlineData(235f, 180f, 0.4318f, 0f)]
    [InlineData(290f, 290f, 0.7071f, 0.7071f)]
    public void StickDeflectionIsTheOffsetOverTheRadiusPastTheDeadZoneAndAtMostOne(float x, float y, float dx, float dy)
    {
        // For x = 235 the offset is 55 / 110 = 0.5, and (0.5 - 0.12) / 0.88 gives 0.4318. At (290,
        // 290) the offset is longer than the radius, so it is cut to length 1, or 0.7071 on each
        // axis.
        var t = new TouchControls(GameBindings.Touch);
        var d = t.Deflect(new Vector2(x, y), Screen);
        Assert.Equal(dx, d.X, 3);
        Assert.Equal(dy, d.Y, 3);
    }

    [Fact]
    public void TheStickScalesWithTheScreenHeight()
    {
        var t = new TouchControls(GameBindings.Touch);
        // Half the height halves everything: the centre moves from 180 to 90 and the radius
        // shrinks from 110 to 55, so an offset of 55 is full deflection.
        var half = new Vector2(640, 360);
        Assert.Equal(new Vector2(90, 90), t.StickCentre(half));
        Assert.Equal(1f, t.Deflect(new Vector2(90 + 55, 90), half).X, 4);
    }

    [Fact]
    public void DraggingTheStickFeedsTheMovementAxesUntilReleased()
    {
        var engine = PlatformModules.NewEngine();
        GameBindings.Install(engine);
        var t = new TouchControls(GameBindings.Touch);
        engine.Input.AddDevice(t);

        Assert.True(t.PointerDown(7, new Vector2(180, 180), Screen));
        // A drag of 110 towards smaller y is one full radius and gives -1 on the vertical axis.
        t.PointerMove(7, new Vector2(180, 70), Screen);
        engine.Frame(0.02f);
        Assert.Equal(-1f, engine.Input.GetAxisRaw(InputNames.Vertical), 4);
        Assert.Equal(0f, engine.Input.GetAxisRaw(InputNames.Horizontal), 4);
        Assert.Equal(TouchControls.DeviceName, engine.Input.ActiveDevice);

        t.PointerUp(7);
        engine.Frame(0.02f);
        Assert.Equal(0f, engine.Input.GetAxisRaw(InputNames.Vertical));
    }

    [Fact]
    public void ButtonsFeedTheirInputWhileHeldAndPulsesOnlyOnce()
    {
        var engine = PlatformModules.NewEngine();
        GameBindings.Install(engine);
        var t = new TouchControls(GameBindings.Touch);
        engine.Input.AddDevice(t);
        // Single throws unless exactly one button feeds the input, so these lookups also check the
        // touch layout.
        var fire = t.Buttons.Single(b => b.Input == InputNames.Fire1);
        var reload = t.Buttons.Single(b => b.Input == InputNames.Reload);
        var swap = t.Buttons.Single(b => b.Input == InputNames.ScrollWheel);

        Assert.True(t.PointerDown(1, t.Circle(fire, Screen).Centre, Screen));
        // Pressed ten pixels off centre, to show that the circle counts and not just its middle.
        Assert.True(t.PointerDown(2, t.Circle(reload, Screen).Centre + new Vector2(10, 0), Screen));
        Assert.True(t.PointerDown(3, t.Circle(swap, Screen).Centre, Screen));
        engine.Frame(0.02f);
        Assert.Equal(1f, engine.Input.GetAxis(InputNames.Fire1));
        Assert.True(engine.Input.GetButtonDown(InputNames.Reload));
        Assert.Equal(1f, engine.Input.GetAxisRaw(InputNames.ScrollWheel));

        // All three pointers are still down. The swap button has already given its one pulse and
        // reads 0, while fire stays held.
        engine.Frame(0.02f);
        Assert.Equal(0f, engine.Input.GetAxisRaw(InputNames.ScrollWheel));
        Assert.True(t.IsHeld(fire));

        t.PointerUp(1);
        t.PointerUp(2);
        engine.Frame(0.02f);
        Assert.Equal(0f, engine.Input.GetAxis(InputNames.Fire1));
        Assert.True(engine.Input.GetButtonUp(InputNames.Reload));
    }

    [Fact]
    public void APressAwayFromEveryControlIsNotTaken()
    {
        var t = new TouchControls(GameBindings.Touch);
        Assert.False(t.PointerDown(1, new Vector2(640, 400), Screen));
        Assert.False(t.Captures(1));
        // The stick's centre would normally be taken, so the refusal here comes from Enabled being
        // false.
        Assert.False(new TouchControls(GameBindings.Touch) { Enabled = false }.PointerDown(1, new Vector2(180, 180), Screen));
    }
}
