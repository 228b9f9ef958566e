using System.Numerics;

namespace Platform.Input;

/// <summary>
/// On-screen controls worked by touch or the mouse: a movement stick at the bottom-left feeding the layout's two
/// axes, and the layout's round buttons. The back end passes pointer events in screen
/// pixels (origin bottom-left). Controls that are not <see cref="Enabled"/> are neither drawn nor take a press.
/// </summary>
public sealed class TouchControls(TouchLayout layout) : IInputDevice
{
    public const string DeviceName = "touch";

    private readonly Dictionary<int, Grab> _grabs = [];
    private readonly HashSet<TouchButton> _pulses = [];

    public float ReferenceHeight { get; init; } = 720f;

    /// <summary>Centre of the stick relative to the bottom-left corner, in reference pixels.</summary>
    public Vector2 StickOffset { get; init; } = new(180, 180);

    public float StickRadius { get; init; } = 110f;

    /// <summary>Presses this far from the stick's centre, as a multiple of its radius, take the stick.</summary>
    public float StickReach { get; init; } = 1.4f;

    /// <summary>Deflection (0-1) below which the stick reads 0.</summary>
    public float DeadZone { get; init; } = 0.12f;

    public List<TouchButton> Buttons { get; } = [.. layout.Buttons];

    /// <summary>False turns the controls off altogether: hidden and taking no pointer.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Current stick deflection, each axis -1 to 1, length at most 1.</summary>
    public Vector2 StickDeflection { get; private set; }

    public bool StickHeld => _grabs.Values.Any(g => g.Button is null);

    public float Scale(Vector2 screen) => ReferenceHeight > 0 ? screen.Y / ReferenceHeight : 1f;

    public Vector2 StickCentre(Vector2 screen) => StickOffset * Scale(screen);

    public (Vector2 Centre, float Radius) Circle(TouchButton b, Vector2 screen) =>
        (b.Anchor * screen + b.Offset * Scale(screen), b.Radius * Scale(screen));

    public bool IsHeld(TouchButton b) => _grabs.Values.Any(g => g.Button == b);

    /// <summary>True when the pointer is taken by a control (so it must not also click or fire elsewhere).</summary>
    public bool Captures(int pointerId) => _grabs.ContainsKey(pointerId);

    /// <summary>A pointer went down; returns whether a control took it.</summary>
    public bool PointerDown(int pointerId, Vector2 position, Vector2 screen)
    {
        if (!Enabled) return false;
        TouchButton? hit = null;
        float best = float.MaxValue;
        foreach (var b in Buttons)
        {
            var (centre, radius) = Circle(b, screen);
            float d = Vector2.Distance(position, centre);
            if (d <= radius && d < best)
            {
                best = d;
                hit = b;
            }
        }
        bool onStick = hit is null && !StickHeld && Vector2.Distance(position, StickCentre(screen)) <= StickRadius * StickReach * Scale(screen);
        if (hit is null && !onStick) return false;
        _grabs[pointerId] = new Grab(hit);
        if (hit is { Kind: TouchControlKind.PulseAxis }) _pulses.Add(hit);
        if (onStick) StickDeflection = Deflect(position, screen);
        return true;
    }

    public void PointerMove(int pointerId, Vector2 position, Vector2 screen)
    {
        if (_grabs.TryGetValue(pointerId, out var g) && g.Button is null) StickDeflection = Deflect(position, screen);
    }

    public void PointerUp(int pointerId)
    {
        if (!_grabs.Remove(pointerId, out var g)) return;
        if (g.Button is null) StickDeflection = Vector2.Zero;
    }

    /// <summary>Drops every pointer (the window lost focus).</summary>
    public void ReleaseAll()
    {
        _grabs.Clear();
        StickDeflection = Vector2.Zero;
    }

    public Vector2 Deflect(Vector2 position, Vector2 screen)
    {
        var d = (position - StickCentre(screen)) / (StickRadius * Scale(screen));
        float length = d.Length();
        if (length <= DeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return d / length * scaled;
    }

    public void Poll(InputState state, float unscaledDelta)
    {
        if (!Enabled) return;
        state.AddAxis(layout.Horizontal, StickDeflection.X);
        state.AddAxis(layout.Vertical, StickDeflection.Y);
        foreach (var g in _grabs.Values)
        {
            if (g.Button is not { } b) continue;
            if (b.Kind == TouchControlKind.HoldAxis) state.AddAxis(b.Input, 1f);
            else if (b.Kind == TouchControlKind.HoldButton) state.SetButton(b.Input, true);
        }
        foreach (var b in _pulses) state.AddAxis(b.Input, 1f);
        _pulses.Clear();
        if (_grabs.Count > 0) state.ActiveDevice = DeviceName;
    }

    private readonly record struct Grab(TouchButton? Button);
}
