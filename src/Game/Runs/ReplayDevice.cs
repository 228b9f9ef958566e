using Platform.Input;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// Plays a recording's input back: before each frame the host asks <see cref="NextFrame"/> for the frame's length,
/// and the frame's poll then reads exactly what was recorded for it. It must be the only input device. The recording
/// was read whole when it was loaded, so nothing it holds can fail here.
/// </summary>
public sealed class ReplayDevice : IInputDevice
{
    private readonly Engine _engine;
    private readonly ReplayInput _input;
    private readonly IReadOnlyList<KeyValuePair<string, AxisSettings>> _smoothing;
    private readonly AimMode _aim;
    private readonly bool _doorAssist;
    private bool _smoothed;

    public ReplayDevice(Engine engine, RunRecording recording)
    {
        _engine = engine;
        _input = new ReplayInput(recording.Inputs);
        _smoothing = recording.Smoothing;
        _aim = recording.Aim;
        _doorAssist = recording.DoorAssist;
    }

    public int FramesPlayed => _input.Frames;

    /// <summary>Reads the next frame's input; false once the recording has no more frames.</summary>
    public bool NextFrame(out float delta)
    {
        bool more = _input.Next();
        delta = _input.Delta;
        return more;
    }

    public void Poll(InputState state, float unscaledDelta)
    {
        // The axes follow the recording's smoothing from its first frame, whatever bindings file this game read, and
        // the controls its aim mode and door assist, whatever this game's settings say.
        if (!_smoothed)
        {
            _smoothed = true;
            foreach (var (axis, smoothing) in _smoothing) _engine.Input.Configure(axis, smoothing);
            var controls = ControlOptions.For(_engine);
            controls.Aim = _aim;
            controls.DoorAssist = _doorAssist;
            controls.ApplyTo(_engine);
        }
        // The pointer was measured on the recording's screen: the game reads it against that size.
        if (_input.Screen is { } screen) _engine.ScreenSize = screen;
        foreach (var (name, value) in _input.Axes) state.AddAxis(name, value);
        foreach (var name in _input.Buttons) state.SetButton(name, true);
        state.PointerPosition = _input.Pointer;
        state.PointerHeld = _input.Held;
        if (_input.Device is not null) state.ActiveDevice = _input.Device;
    }
}
