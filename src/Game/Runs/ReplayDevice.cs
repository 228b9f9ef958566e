/*
 * Decodes a recorded input stream one frame at a time and feeds it to the engine. NextFrame
 * applies steps to the fields below until it meets an end-of-frame step, and Poll then copies
 * those fields into the InputState without reading the stream. A value that a frame does not
 * mention carries over from the frame before. NextFrame must therefore run before the poll of the
 * same frame, and skipping or repeating it shifts all later input.
 */
using System.Numerics;
using System.Text;
using Platform.Input;
using Platform.SceneGraph;

/// <summary>
/// Plays a recording's input back: before each frame the host asks <see cref="NextFrame"/> for the frame's length,
/// and the frame's poll then reads exactly what was recorded for it. It must be the only input device.
/// </summary>
public sealed class ReplayDevice : IInputDevice
{
    private readonly Engine _engine;
    private readonly BinaryReader _reader;
    /// <summary>
    /// A name's id is its position here, in order of arrival: the first Name step defines id 0. The
    /// list only grows, so an id keeps its meaning to the end of the stream.
    /// </summary>
    private readonly List<string> _names = [];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    private Vector2 _pointer;
    private bool _held;
    private string? _device;
    private float _delta;
    /// <summary>
    /// Null until the first ScreenSize step; until then Poll leaves the engine's size alone.
    /// </summary>
    private Vector2? _screen;

    public ReplayDevice(Engine engine, RunRecording recording)
    {
        _engine = engine;
        _reader = new BinaryReader(new MemoryStream(recording.Inputs), Encoding.UTF8);
    }

    public int FramesPlayed { get; private set; }

    /// <summary>Reads the next frame's input; false once the recording has no more frames.</summary>
    public bool NextFrame(out float delta)
    {
        delta = _delta;
        var stream = _reader.BaseStream;
        // Running out between frames is the normal end. Running out after a frame has begun throws
        // below.
        if (stream.Position >= stream.Length) return false;
        try
        {
            while (true)
            {
                var op = (InputOp)_reader.ReadByte();
                switch (op)
                {
                    case InputOp.EndFrame:
                        FramesPlayed++;
                        delta = _delta;
                        return true;
                    case InputOp.Name: _names.Add(_reader.ReadString()); break;
                    case InputOp.Axis:
                        {
                            var name = Name();
                            _axes[name] = _reader.ReadSingle();
                            break;
                        }
                    case InputOp.AxisReleased: _axes.Remove(Name()); break;
                    case InputOp.ButtonDown: _buttons.Add(Name()); break;
                    case InputOp.ButtonUp: _buttons.Remove(Name()); break;
                    // Arguments are evaluated left to right, so X is read before Y.
                    case InputOp.Pointer: _pointer = new Vector2(_reader.ReadSingle(), _reader.ReadSingle()); break;
                    case InputOp.PointerHeld: _held = _reader.ReadBoolean(); break;
                    case InputOp.Device: _device = Name(); break;
                    case InputOp.Delta: _delta = _reader.ReadSingle(); break;
                    case InputOp.ScreenSize: _screen = new Vector2(_reader.ReadSingle(), _reader.ReadSingle()); break;
                    default: throw new ReplayFileException($"it is damaged (unknown input step {(byte)op} in frame {FramesPlayed + 1})");
                }
            }
        }
        catch (Exception ex) when (ex is EndOfStreamException or ArgumentOutOfRangeException or FormatException)
        {
            // FramesPlayed counts finished frames, so the one being read is one higher.
            throw new ReplayFileException($"it is damaged (frame {FramesPlayed + 1} is cut short)");
        }
    }

    private string Name()
    {
        // An id is valid only once its Name step has been read; any other is reported as damage.
        int id = _reader.Read7BitEncodedInt();
        return id >= 0 && id < _names.Count ? _names[id] : throw new ReplayFileException($"it is damaged (input {id} of frame {FramesPlayed + 1} has no name)");
    }

    /// <summary>
    /// Ignores unscaledDelta, since the recorded length was already handed out by NextFrame.
    /// </summary>
    public void Poll(InputState state, float unscaledDelta)
    {
        // The pointer was measured on the recording's screen: the game reads it against that size.
        if (_screen is { } screen) _engine.ScreenSize = screen;
        foreach (var (name, value) in _axes) state.AddAxis(name, value);
        foreach (var name in _buttons) state.SetButton(name, true);
        state.PointerPosition = _pointer;
        state.PointerHeld = _held;
        if (_device is not null) state.ActiveDevice = _device;
    }
}
