/*
 * Holds axis values and held buttons set by code and replays them into the input state on every
 * poll, until they are changed or released.
 */
using System.Numerics;

namespace Platform.Input;

/// <summary>An input device driven by code: tests and the bot set axes and buttons directly.</summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);

    public Vector2? Pointer { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>
    /// Setting zero keeps the entry, so Poll still reports this device as active; only ReleaseAll
    /// removes axes.
    /// </summary>
    public void SetAxis(string name, float value) => _axes[name] = value;

    public void Hold(string button) => _buttons.Add(button);

    public void Release(string button) => _buttons.Remove(button);

    /// <summary>
    /// Pointer keeps its last position here; set it to null to stop reporting one.
    /// </summary>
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
        // Pointer input alone does not claim the active device.
        if (_axes.Count > 0 || _buttons.Count > 0) state.ActiveDevice = "script";
    }
}
