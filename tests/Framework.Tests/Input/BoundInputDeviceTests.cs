/*
 * Drives a BoundInputDevice with fake controls and checks what the engine's input reports for
 * axes, buttons, pointer and last used device. Setup connects the default bindings, the fake
 * controls and the device to a new engine. A test sets control readings and runs a frame, since
 * the engine's input is read only after a frame has taken in the new readings. GetAxisRaw shows
 * the unsmoothed value and GetAxis the smoothed one. The dead zone formula is also tested
 * directly, without an engine.
 */
using Platform.Headless;
using Platform.Input;
using Platform.SceneGraph;
using TestSupport;
using Varnel;

namespace Framework.Tests.Input;

public sealed class BoundInputDeviceTests
{
    /// <summary>
    /// The same bindings object goes both to the engine's input and to the device, so the smoothing
    /// settings and the control lists come from one source.
    /// </summary>
    private static (Engine Engine, FakeControls Controls, BoundInputDevice Device) Setup()
    {
        var engine = PlatformModules.NewEngine();
        GameBindings.Install(engine);
        var controls = new FakeControls();
        var bindings = GameBindings.Defaults();
        bindings.ApplyTo(engine.Input);
        var device = new BoundInputDevice(bindings, controls);
        engine.Input.AddDevice(device);
        return (engine, controls, device);
    }

    [Fact]
    public void AtSixtyFramesASecondAHeldKeyReachesFullValueAndAReleasedOneRestsWithinATenthOfASecond()
    {
        var (engine, controls, _) = Setup();
        const float frame = 1 / 60f;
        controls.Set("key:D", 1);

        engine.Frame(frame);
        Assert.Equal(1f, engine.Input.GetAxisRaw(InputNames.Horizontal));
        // The first smoothed step is kept because the turn to the other side must reproduce it
        // with the opposite sign.
        float first = engine.Input.GetAxis(InputNames.Horizontal);
        Assert.InRange(first, 0.01f, 0.99f);
        // Five more frames make six in all, and 6 / 60 is the tenth of a second allowed for
        // reaching full value.
        engine.Run(5, frame);
        Assert.Equal(1f, engine.Input.GetAxis(InputNames.Horizontal), 4);

        // Turning round snaps through zero, then climbs the other way.
        controls.Set("key:D", 0);
        controls.Set("key:A", 1);
        engine.Frame(frame);
        Assert.Equal(-1f, engine.Input.GetAxisRaw(InputNames.Horizontal));
        Assert.Equal(-first, engine.Input.GetAxis(InputNames.Horizontal), 4);
        engine.Run(5, frame);

        controls.Set("key:A", 0);
        engine.Frame(frame);
        Assert.Equal(0f, engine.Input.GetAxisRaw(InputNames.Horizontal));
        Assert.InRange(engine.Input.GetAxis(InputNames.Horizontal), -0.99f, -0.01f);
        engine.Run(5, frame);
        // Compared without a tolerance: the smoothed value must land exactly on zero and not hover
        // near it.
        Assert.Equal(0f, engine.Input.GetAxis(InputNames.Horizontal));
    }

    /// <summary>
    /// The stick rows show the sign change and the dead zone of 0.2. A reading of 0.6 becomes (0.6
    /// - 0.2) / (1 - 0.2) = 0.5 and is then negated, while 0.15 lies inside the zone and gives 0.
    /// </summary>
    [Theory]
    [InlineData("key:W", 1f, 1f)]
    [InlineData("key:S", 1f, -1f)]
    [InlineData("padaxis:LeftY", -1f, 1f)]
    [InlineData("padaxis:LeftY", 0.6f, -0.5f)]
    [InlineData("padaxis:LeftY", 0.15f, 0f)]
    public void VerticalReadsKeysAndTheTurnedRoundStickPastItsDeadZone(string control, float reading, float expected)
    {
        var (engine, controls, _) = Setup();
        controls.Set(control, reading);
        engine.Frame(0.02f);
        Assert.Equal(expected, engine.Input.GetAxisRaw(InputNames.Vertical), 4);
    }

    [Fact]
    public void OppositeKeysCancelAndDevicesAddUpClamped()
    {
        var (engine, controls, _) = Setup();
        controls.Set("key:A", 1);
        controls.Set("key:D", 1);
        engine.Frame(0.02f);
        Assert.Equal(0f, engine.Input.GetAxisRaw(InputNames.Horizontal));

        controls.Set("key:A", 0);
        // D is still held, so key and stick add up to 2, which the axis limits to 1.
        controls.Set("padaxis:LeftX", 1);
        engine.Frame(0.02f);
        Assert.Equal(1f, engine.Input.GetAxisRaw(InputNames.Horizontal));
    }

    [Fact]
    public void FireAndSprintAreInstantAxesAndTheWheelAddsKeyPressesUnclamped()
    {
        var (engine, controls, _) = Setup();
        controls.Set("mouse:Left", 1);
        controls.Set("key:LeftShift", 1);
        // Two wheel steps plus one Tab press make 3, which shows that this axis is not limited to
        // 1. Q alone counts as -1.
        controls.Set("wheel:Y", 2);
        controls.Set("keypress:Tab", 1);
        engine.Frame(0.02f);

        Assert.Equal(1f, engine.Input.GetAxis(InputNames.Fire1));
        Assert.Equal(1f, engine.Input.GetAxis(InputNames.Sprint));
        Assert.Equal(3f, engine.Input.GetAxisRaw(InputNames.ScrollWheel));
        Assert.True(engine.Input.PointerHeld);

        controls.Set("wheel:Y", 0);
        controls.Set("keypress:Tab", 0);
        controls.Set("keypress:Q", 1);
        engine.Frame(0.02f);
        Assert.Equal(-1f, engine.Input.GetAxisRaw(InputNames.ScrollWheel));
    }

    [Fact]
    public void ButtonsGoDownHoldAndComeUp()
    {
        var (engine, controls, _) = Setup();
        controls.Set("key:R", 1);
        engine.Frame(0.02f);
        Assert.True(engine.Input.GetButtonDown(InputNames.Reload));
        // Nothing changes before this second frame, so the button is still held but no longer
        // newly pressed.
        engine.Frame(0.02f);
        Assert.True(engine.Input.GetButton(InputNames.Reload));
        Assert.False(engine.Input.GetButtonDown(InputNames.Reload));
        controls.Set("key:R", 0);
        controls.Set("pad:MiddleRight", 1);
        engine.Frame(0.02f);
        Assert.True(engine.Input.GetButtonUp(InputNames.Reload));
        Assert.True(engine.Input.GetButtonDown(InputNames.Pause));
    }

    [Fact]
    public void AMouseButtonTakenByTheInterfaceDoesNotFire()
    {
        var (engine, controls, device) = Setup();
        controls.Set("mouse:Left", 1);
        // Must be set before the frame runs, as that is when the device is read. It suppresses
        // both the fire axis and the held pointer.
        device.MouseButtonsBlocked = true;
        engine.Frame(0.02f);
        Assert.Equal(0f, engine.Input.GetAxis(InputNames.Fire1));
        Assert.False(engine.Input.PointerHeld);
    }

    [Fact]
    public void TheLastUsedDeviceIsNamedAndThePointerPassesThrough()
    {
        var (engine, controls, device) = Setup();
        controls.Pointer = new System.Numerics.Vector2(10, 20);
        engine.Frame(0.02f);
        // The first pointer position is only a starting point, not a movement, so no device counts
        // as used yet.
        Assert.Null(engine.Input.ActiveDevice);
        Assert.Equal(new System.Numerics.Vector2(10, 20), engine.Input.PointerPosition);

        controls.Set("pad:RightFaceDown", 1);
        engine.Frame(0.02f);
        Assert.Equal(BoundInputDevice.Gamepad, engine.Input.ActiveDevice);

        controls.Set("pad:RightFaceDown", 0);
        controls.Set("key:W", 1);
        engine.Frame(0.02f);
        Assert.Equal(BoundInputDevice.Keyboard, engine.Input.ActiveDevice);

        // A stick resting slightly off centre is not use; moving the pointer is using the mouse, unless it is
        // dragging an on-screen control.
        controls.Set("key:W", 0);
        // This small reading still reaches the aim axis, with its sign turned, but is too weak to
        // change the active device. The 0.8 further down is enough.
        controls.Set("padaxis:RightY", 0.15f);
        engine.Frame(0.02f);
        Assert.Equal(BoundInputDevice.Keyboard, engine.Input.ActiveDevice);
        Assert.Equal(-0.15f, engine.Input.GetAxisRaw(InputNames.AimVertical), 4);
        controls.Set("padaxis:RightX", 0.8f);
        engine.Frame(0.02f);
        Assert.Equal(BoundInputDevice.Gamepad, engine.Input.ActiveDevice);
        controls.Set("padaxis:RightX", 0);
        // While mouse buttons are blocked, a pointer movement leaves the gamepad active. Once
        // unblocked, a move of one pixel is enough, and mouse use is reported under the Keyboard
        // name.
        device.MouseButtonsBlocked = true;
        controls.Pointer = new System.Numerics.Vector2(30, 20);
        engine.Frame(0.02f);
        Assert.Equal(BoundInputDevice.Gamepad, engine.Input.ActiveDevice);
        device.MouseButtonsBlocked = false;
        controls.Pointer = new System.Numerics.Vector2(31, 20);
        engine.Frame(0.02f);
        Assert.Equal(BoundInputDevice.Keyboard, engine.Input.ActiveDevice);
        Assert.Equal(new System.Numerics.Vector2(31, 20), engine.Input.PointerPosition);
    }

    /// <summary>
    /// The range beyond the dead zone is stretched back to full scale with the sign kept. A value
    /// exactly on the edge gives 0, a full -1 stays -1, and a zone of 0 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2f, 0f)]
    [InlineData(0.2f, 0.2f, 0f)]
    [InlineData(0.6f, 0.2f, 0.5f)]
    [InlineData(-1f, 0.2f, -1f)]
    [InlineData(0.3f, 0f, 0.3f)]
    public void DeadZoneRescalesWhatIsLeft(float value, float deadZone, float expected) =>
        Assert.Equal(expected, BoundInputDevice.ApplyDeadZone(value, deadZone), 5);
}
