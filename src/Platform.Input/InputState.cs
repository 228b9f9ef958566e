using System.Numerics;

namespace Platform.Input;

/// <summary>
/// Raw input gathered from all devices for one frame. Axis values from several devices add up and are clamped
/// to [-1, 1] (unless the input service leaves one unclamped); a button is down when any device holds it.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);

    /// <summary>The axes read as they add up, without the clamp.</summary>
    internal HashSet<string> Unclamped { get; } = new(StringComparer.Ordinal);

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>The device that last reported activity, for showing or hiding on-screen controls.</summary>
    public string? ActiveDevice { get; set; }

    /// <summary>The physical control pressed this frame, when a device can tell (see <see cref="IControlReader.Pressed"/>).</summary>
    public Control? PressedControl { get; set; }

    public void AddAxis(string name, float value)
    {
        if (value == 0) return;
        _axes[name] = _axes.GetValueOrDefault(name) + value;
    }

    public void SetButton(string name, bool down)
    {
        if (down) _buttons.Add(name);
    }

    public float Axis(string name)
    {
        float v = _axes.GetValueOrDefault(name);
        return Unclamped.Contains(name) ? v : Math.Clamp(v, -1f, 1f);
    }

    public bool Button(string name) => _buttons.Contains(name);

    internal void Clear()
    {
        _axes.Clear();
        _buttons.Clear();
        PointerHeld = false;
        PressedControl = null;
    }

    /// <summary>The axes some device moved this frame (a dictionary's key view, walked without allocating).</summary>
    public Dictionary<string, float>.KeyCollection AxisNames => _axes.Keys;

    /// <summary>The buttons held this frame.</summary>
    public IReadOnlySet<string> ButtonNames => _buttons;

    /// <summary>Adds the held buttons to <paramref name="target"/>, walking the set without boxing its enumerator.</summary>
    internal void AddButtonsTo(HashSet<string> target)
    {
        foreach (var name in _buttons) target.Add(name);
    }
}
