using System.Numerics;

namespace Platform.Input;

/// <summary>
/// An input device driven by code: tests and the bot set axes and buttons directly. While it holds anything it
/// reports itself as the device it stands for (by default the on-screen controls), so the game treats its input
/// as it would a player's on that device.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);

    /// <summary>The device name reported while anything is set: <see cref="BoundInputDevice.Keyboard"/> for the
    /// keyboard and mouse, <see cref="BoundInputDevice.Gamepad"/>, or <see cref="TouchControls.DeviceName"/>.</summary>
    public string StandsFor { get; set; } = TouchControls.DeviceName;

    public Vector2? Pointer { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>Reports this physical control as pressed at the next poll only.</summary>
    public Control? PressOnce { get; set; }

    public void SetAxis(string name, float value) => _axes[name] = value;

    public void Hold(string button) => _buttons.Add(button);

    public void Release(string button) => _buttons.Remove(button);

    public void ReleaseAll()
    {
        _axes.Clear();
        _buttons.Clear();
        PointerHeld = false;
    }

    public void Poll(InputState state, float unscaledDelta)
    {
        foreach (var (name, value) in _axes) state.AddAxis(name, value);
        foreach (var b in _buttons) state.SetButton(b, true);
        if (Pointer.HasValue) state.PointerPosition = Pointer.Value;
        if (PointerHeld) state.PointerHeld = true;
        if (PressOnce is { } pressed)
        {
            state.PressedControl ??= pressed;
            PressOnce = null;
        }
        if (_axes.Count > 0 || _buttons.Count > 0 || Pointer.HasValue || PointerHeld) state.ActiveDevice = StandsFor;
    }
}
