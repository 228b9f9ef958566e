/*
 * Turns named controls into numbers for the bindings, working from the device state raylib holds
 * for the current frame. BeginPoll has to run before each round of reads, since it refills the
 * list of queued keys that both Read and Pressed consult. Read resolves a control's name to a
 * raylib code through Code, which parses it once and remembers it, then asks raylib for that
 * code's state. Pressed goes the other way and builds a Control from whatever was just pressed.
 */
using System.Numerics;
using Platform.Input;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Reads raylib's keyboard, mouse and first gamepad for the bindings. Control names are raylib's enum names.</summary>
internal sealed class RaylibControlReader : IControlReader
{
    private const int Pad = 0;

    /// <summary>
    /// Holds only names that resolved; an unknown name is parsed again on each call.
    /// </summary>
    private readonly Dictionary<Control, int> _codes = [];

    /// <summary>Keys pressed since the last poll, from raylib's queue. A key pressed and released between two
    /// polls (a fast tap) is up by the time it is read, and only the queue still knows it was pressed.</summary>
    private readonly List<KeyboardKey> _pressedKeys = [];

    public Vector2? Pointer
    {
        get
        {
            var m = Raylib.GetMousePosition();
            // Raylib measures Y down from the top, so it is flipped to count up from the bottom:
            // in a window 1080 high, a mouse Y of 80 becomes 1000.
            return new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        }
    }

    private static readonly MouseButton[] MouseButtons = Enum.GetValues<MouseButton>();
    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    public void BeginPoll()
    {
        // Without the clear, a tap would go on reading as pressed in later polls.
        _pressedKeys.Clear();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // A code without an enum name would turn into digits in Pressed, and Parse refuses
            // those.
            if (Enum.IsDefined(key)) _pressedKeys.Add(key);
        }
    }

    /// <summary>The first key of the frame from raylib's queue is the one a binding takes.</summary>
    public Control? Pressed
    {
        get
        {
            if (_pressedKeys.Count > 0) return new Control(ControlKind.Key, _pressedKeys[0].ToString());
            foreach (var m in MouseButtons)
            {
                if (Raylib.IsMouseButtonPressed(m)) return new Control(ControlKind.MouseButton, m.ToString());
            }
            if (!Raylib.IsGamepadAvailable(Pad)) return null;
            foreach (var b in PadButtons)
            {
                if (b != GamepadButton.Unknown && Raylib.IsGamepadButtonPressed(Pad, b)) return new Control(ControlKind.PadButton, b.ToString());
            }
            return null;
        }
    }

    public bool Knows(Control control) => Code(control) is not null;

    public float Read(Control control)
    {
        // A name that does not resolve reads as 0, the same as a control at rest.
        if (Code(control) is not { } code) return 0f;
        switch (control.Kind)
        {
            case ControlKind.Key: return Raylib.IsKeyDown((KeyboardKey)code) || _pressedKeys.Contains((KeyboardKey)code) ? 1f : 0f;
            case ControlKind.KeyPress: return Raylib.IsKeyPressed((KeyboardKey)code) || _pressedKeys.Contains((KeyboardKey)code) ? 1f : 0f;
            case ControlKind.MouseButton: return Raylib.IsMouseButtonDown((MouseButton)code) ? 1f : 0f;
            // The wheel gives its movement for the frame, signed and not limited to 1.
            case ControlKind.MouseWheel: return code == 0 ? Raylib.GetMouseWheelMoveV().X : Raylib.GetMouseWheelMoveV().Y;
        }
        // Keyboard and mouse kinds have returned by now, so a missing gamepad silences only the
        // pad kinds.
        if (!Raylib.IsGamepadAvailable(Pad)) return 0f;
        switch (control.Kind)
        {
            case ControlKind.PadButton: return Raylib.IsGamepadButtonDown(Pad, (GamepadButton)code) ? 1f : 0f;
            case ControlKind.PadPress: return Raylib.IsGamepadButtonPressed(Pad, (GamepadButton)code) ? 1f : 0f;
            default:
                float v = Raylib.GetGamepadAxisMovement(Pad, (GamepadAxis)code);
                // Triggers rest at -1; the game reads them 0 (released) to 1 (pulled).
                bool trigger = (GamepadAxis)code is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
                // A trigger at -1 gives 0, at 0 gives 0.5 and at 1 gives 1; sticks keep their
                // sign.
                return trigger ? (v + 1f) * 0.5f : v;
        }
    }

    private int? Code(Control c)
    {
        if (_codes.TryGetValue(c, out var known)) return known;
        int? code = c.Kind switch
        {
            ControlKind.Key or ControlKind.KeyPress => Parse<KeyboardKey>(c.Name, KeyboardKey.Null),
            ControlKind.MouseButton => Parse<MouseButton>(c.Name, null),
            ControlKind.MouseWheel => c.Name switch { "X" => 0, "Y" => 1, _ => null },
            ControlKind.PadButton or ControlKind.PadPress => Parse<GamepadButton>(c.Name, GamepadButton.Unknown),
            ControlKind.PadAxis => Parse<GamepadAxis>(c.Name, null),
            _ => null,
        };
        if (code is { } value) _codes[c] = value;
        return code;
    }

    private static int? Parse<T>(string name, T? invalid) where T : struct, Enum
    {
        // TryParse also accepts numbers, so "65" would pass as a key without the digit test. An
        // empty name fails TryParse first, so name[0] is never reached.
        if (!Enum.TryParse<T>(name, ignoreCase: false, out var v) || !Enum.IsDefined(v) || char.IsDigit(name[0])) return null;
        if (invalid is { } bad && EqualityComparer<T>.Default.Equals(v, bad)) return null;
        return Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }
}
