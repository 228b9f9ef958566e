using System.Numerics;
using Platform.Diagnostics;
using Platform.SceneGraph;

namespace Platform.Input;

/// <summary>
/// Named axes (smoothed and raw), named buttons and the pointer, read by game code. Devices are polled at the
/// start of every frame.
/// </summary>
public sealed class InputService : IInputGate
{
    private readonly List<IInputDevice> _devices = [];
    private readonly Dictionary<string, AxisSettings> _settings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _smoothed = new(StringComparer.Ordinal);
    private readonly List<string> _smoothedNames = [];
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _previous = new(StringComparer.Ordinal);
    private readonly InputState _state = new();

    /// <summary>
    /// Makes the bindings used until the player's own are installed, and again wherever a fresh copy of them is
    /// needed (a bindings file that lacks some or cannot be read). The game hands its table in when it builds the
    /// engine; until then there are none.
    /// </summary>
    public Func<InputBindings> DefaultBindings { get; set; } = static () => new InputBindings();

    /// <summary>Lets an axis add up past [-1, 1] when several devices or steps feed it in one frame (a wheel's
    /// clicks).</summary>
    public void LeaveUnclamped(string axis) => _state.Unclamped.Add(axis);

    public IReadOnlyList<IInputDevice> Devices => _devices;

    public Vector2 PointerPosition => _state.PointerPosition;

    public bool PointerHeld => !Blocked && _state.PointerHeld;

    /// <summary>
    /// While true the game reads no axis and no button (a full-screen card has the input). Devices are still polled,
    /// so a key held through the card does not read as freshly pressed when the card goes.
    /// </summary>
    public bool Blocked { get; set; }

    /// <summary>The device that last reported activity: <see cref="BoundInputDevice.Keyboard"/> (keys, mouse
    /// buttons, pointer motion), <see cref="BoundInputDevice.Gamepad"/>, <see cref="TouchControls.DeviceName"/>, or
    /// whatever a scripted device stands for; null until something was used.</summary>
    public string? ActiveDevice { get; private set; }

    /// <summary>How the back end shows the pointer over the game view; game code that aims with it asks for the
    /// crosshair.</summary>
    public CursorStyle Cursor { get; set; }

    /// <summary>Raised once per frame after every device has been polled, with the frame's raw state and its
    /// unscaled length: what the game reads this frame comes from exactly that.</summary>
    public event Action<InputState, float>? Polled;

    /// <summary>
    /// While set, only this device's input reaches the game; the other devices are still read, and what they press
    /// is kept aside for <see cref="GetOutsideButtonDown"/> (so a replay being watched can be left with a key).
    /// </summary>
    public IInputDevice? Exclusive
    {
        get => _exclusive;
        set
        {
            // Keys held from outside when the game gets them back count as held before, not as pressed anew.
            if (value is null && _exclusive is not null) _held.UnionWith(_outside);
            _exclusive = value;
        }
    }

    private IInputDevice? _exclusive;

    private readonly HashSet<string> _outside = new(StringComparer.Ordinal);
    private readonly HashSet<string> _outsidePrevious = new(StringComparer.Ordinal);

    /// <summary>
    /// Forgets what earlier frames left: the smoothed axes fall back to rest and the pointer returns to the origin,
    /// and the buttons held at the next poll count as held already, not as pressed then (a key that started a
    /// restart must not restart again). The next poll then reads the same as the first of a fresh engine, for a
    /// level that must play the same wherever it was started from.
    /// </summary>
    public void ForgetHistory()
    {
        foreach (var name in _smoothedNames) _smoothed[name] = 0f;
        _held.Clear();
        _previous.Clear();
        _state.PointerPosition = default;
        ActiveDevice = null;
        _freshStart = true;
    }

    private bool _freshStart;

    /// <summary>Whether a device other than <see cref="Exclusive"/> pressed the button this frame.</summary>
    public bool GetOutsideButtonDown(string name) => _outside.Contains(name) && !_outsidePrevious.Contains(name);

    public void AddDevice(IInputDevice device)
    {
        if (!_devices.Contains(device)) _devices.Add(device);
    }

    public void RemoveDevice(IInputDevice device) => _devices.Remove(device);

    public void Configure(string axis, AxisSettings settings) => _settings[axis] = settings;

    public AxisSettings SettingsOf(string axis) => _settings.GetValueOrDefault(axis, AxisSettings.Default);

    /// <summary>The axes given a smoothing of their own (the others follow <see cref="AxisSettings.Default"/>).</summary>
    public IReadOnlyDictionary<string, AxisSettings> Smoothing => _settings;

    public float GetAxisRaw(string name) => Blocked ? 0f : _state.Axis(name);

    /// <summary>The smoothed axis value; an axis that was never moved reads 0.</summary>
    public float GetAxis(string name) => !Blocked && _smoothed.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>The physical control pressed this frame (for binding it to an action), or null. Blocked input
    /// still reports it: a binding screen is where the game's own input is held back.</summary>
    public Control? PressedControl => _state.PressedControl;

    public bool GetButton(string name) => !Blocked && _held.Contains(name);

    public bool GetButtonDown(string name) => !Blocked && _held.Contains(name) && !_previous.Contains(name);

    public bool GetButtonUp(string name) => !Blocked && !_held.Contains(name) && _previous.Contains(name);

    /// <summary>Reads every device; one that throws is logged and gives nothing this frame, and the others still count.</summary>
    internal void Poll(float unscaledDelta, Logger log)
    {
        var pointer = _state.PointerPosition;
        _state.Clear();
        _state.PointerPosition = pointer;
        _outsidePrevious.Clear();
        foreach (var name in _outside) _outsidePrevious.Add(name);
        _outside.Clear();
        if (Exclusive is { } only)
        {
            foreach (var d in _devices)
            {
                if (d != only) PollOne(d, unscaledDelta, log);
            }
            _state.AddButtonsTo(_outside);
            _state.Clear();
            _state.PointerPosition = pointer;
            PollOne(only, unscaledDelta, log);
        }
        else
        {
            foreach (var d in _devices) PollOne(d, unscaledDelta, log);
        }
        if (_state.ActiveDevice is not null) ActiveDevice = _state.ActiveDevice;
        Polled?.Invoke(_state, unscaledDelta);
        AfterPoll(unscaledDelta);
    }

    private void PollOne(IInputDevice d, float unscaledDelta, Logger log)
    {
        try
        {
            d.Poll(_state, unscaledDelta);
        }
        catch (Exception ex)
        {
            log.Error($"Input device {d.GetType().Name} threw {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void AfterPoll(float unscaledDelta)
    {
        // Copied one by one: UnionWith takes any sequence and would box the set's enumerator every frame.
        _previous.Clear();
        foreach (var name in _held) _previous.Add(name);
        _held.Clear();
        _state.AddButtonsTo(_held);
        if (_freshStart)
        {
            _freshStart = false;
            foreach (var name in _held) _previous.Add(name);
        }

        foreach (var name in _state.AxisNames)
        {
            if (_smoothed.TryAdd(name, 0f)) _smoothedNames.Add(name);
        }
        foreach (var name in _smoothedNames)
        {
            _smoothed[name] = Smooth(_smoothed[name], _state.Axis(name), SettingsOf(name), unscaledDelta);
        }
    }

    internal static float Smooth(float current, float raw, AxisSettings s, float dt)
    {
        if (float.IsPositiveInfinity(s.Sensitivity)) return raw;
        if (raw != 0)
        {
            if (s.Snap && current != 0 && MathF.Sign(current) != MathF.Sign(raw)) current = 0;
            float step = s.Sensitivity * dt;
            return MathF.Abs(raw - current) <= step ? raw : current + MathF.Sign(raw - current) * step;
        }
        float fall = s.Gravity * dt;
        return MathF.Abs(current) <= fall ? 0 : current - MathF.Sign(current) * fall;
    }
}
