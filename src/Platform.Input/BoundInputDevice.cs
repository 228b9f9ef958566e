using System.Numerics;

namespace Platform.Input;

/// <summary>
/// Turns physical controls into the game's named axes and buttons through the bindings. Keyboard and mouse report
/// as the "keyboard" device (moving the pointer counts), gamepad controls as "gamepad".
/// </summary>
public sealed class BoundInputDevice(InputBindings bindings, IControlReader reader) : IInputDevice
{
    public const string Keyboard = "keyboard";
    public const string Gamepad = "gamepad";

    /// <summary>Analog readings up to this size do not make the gamepad the device in use.</summary>
    public const float RestingDeflection = 0.2f;

    private Vector2? _lastPointer;

    /// <summary>While set, mouse buttons read as released: the pointer belongs to the user interface or the
    /// on-screen controls, so a click there must not also fire.</summary>
    public bool MouseButtonsBlocked { get; set; }

    public void Poll(InputState state, float unscaledDelta)
    {
        reader.BeginPoll();
        bool keyboard = false, gamepad = false;
        foreach (var (name, axis) in bindings.Axes)
        {
            float raw = 0;
            foreach (var c in axis.Positive) raw += Digital(c, ref keyboard, ref gamepad);
            foreach (var c in axis.Negative) raw -= Digital(c, ref keyboard, ref gamepad);
            foreach (var c in axis.Analog) raw += Analog(c, axis.DeadZone, ref keyboard, ref gamepad);
            state.AddAxis(name, raw);
        }
        foreach (var (name, controls) in bindings.Buttons)
        {
            bool down = false;
            foreach (var c in controls) down |= Digital(c, ref keyboard, ref gamepad) > 0;
            state.SetButton(name, down);
        }
        if (reader.Pointer is { } p)
        {
            state.PointerPosition = p;
            // The first reading is where the pointer happened to be, not a movement; a pointer dragging an
            // on-screen control belongs to that control.
            if (_lastPointer is { } last && last != p && !MouseButtonsBlocked) keyboard = true;
            _lastPointer = p;
        }
        if (!MouseButtonsBlocked && Read(new Control(ControlKind.MouseButton, "Left")) > 0) state.PointerHeld = true;
        state.PressedControl ??= reader.Pressed;
        if (gamepad) state.ActiveDevice = Gamepad;
        if (keyboard) state.ActiveDevice = Keyboard;
    }

    private float Digital(Control c, ref bool keyboard, ref bool gamepad)
    {
        float v = Read(c) > 0.5f ? 1f : 0f;
        if (v > 0) Note(c, ref keyboard, ref gamepad);
        return v;
    }

    private float Analog(Control c, float deadZone, ref bool keyboard, ref bool gamepad)
    {
        float v = Read(c);
        if (c.Inverted) v = -v;
        if (c.Kind == ControlKind.MouseWheel)
        {
            if (v != 0) Note(c, ref keyboard, ref gamepad);
            return v;
        }
        // A stick resting a little off centre is not someone using the gamepad, even on an axis without a dead zone.
        if (MathF.Abs(v) > MathF.Max(deadZone, RestingDeflection)) Note(c, ref keyboard, ref gamepad);
        return ApplyDeadZone(v, deadZone);
    }

    private float Read(Control c) => c.Kind == ControlKind.MouseButton && MouseButtonsBlocked ? 0f : reader.Read(c);

    private static void Note(Control c, ref bool keyboard, ref bool gamepad)
    {
        if (c.IsGamepad) gamepad = true;
        else keyboard = true;
    }

    /// <summary>Readings inside the dead zone are 0; the rest is rescaled so the output still spans 0 to 1.</summary>
    public static float ApplyDeadZone(float value, float deadZone)
    {
        float a = MathF.Abs(value);
        if (a <= deadZone) return 0f;
        if (deadZone <= 0) return value;
        return MathF.Sign(value) * MathF.Min(1f, (a - deadZone) / (1f - deadZone));
    }
}
