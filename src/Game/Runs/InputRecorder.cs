/*
 * Turns each input poll into a compact byte stream of InputOp steps. The constructor subscribes
 * Record to the engine's Polled event, and Record compares the polled state with the last values
 * it wrote, appends an op for each difference and closes the frame with EndFrame. Names are
 * written once and afterwards referred to by number, so the stream only makes sense read from its
 * start. Inputs hands out the bytes so far, and Dispose ends the recording.
 */
using System.Numerics;
using System.Text;
using Platform.Input;
using Platform.SceneGraph;

/// <summary>
/// Records, frame by frame, the input that reached the game (every named axis and button, the pointer, the device in
/// use), with the frame's length and the screen size the pointer is measured in. Only changes are written, so a run
/// of steady input costs little.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly Engine _engine;
    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _writer;
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch list shared by the axis and button passes, cleared before each use.
    /// </summary>
    private readonly List<string> _gone = [];
    private Vector2 _pointer;
    private bool _held;
    private string? _device;
    /// <summary>
    /// NaN differs in bits from any ordinary frame length, so the first frame writes its delta.
    /// </summary>
    private float _delta = float.NaN;
    private Vector2 _screen;

    public InputRecorder(Engine engine)
    {
        _engine = engine;
        _writer = new BinaryWriter(_stream, Encoding.UTF8, leaveOpen: true);
        engine.Input.Polled += Record;
    }

    public int Frames { get; private set; }

    public byte[] Inputs
    {
        // Flushes the writer first, then returns a copy that later frames do not change.
        get
        {
            _writer.Flush();
            return _stream.ToArray();
        }
    }

    public void Dispose()
    {
        // Unsubscribing comes first, so no later poll writes to a closed stream.
        _engine.Input.Polled -= Record;
        _writer.Dispose();
        _stream.Dispose();
    }

    private void Record(InputState state, float delta)
    {
        // Comparing bits keeps playback exact: 0 and -0 count as different, while an unchanged NaN
        // is not written again.
        if (BitConverter.SingleToInt32Bits(delta) != BitConverter.SingleToInt32Bits(_delta))
        {
            _delta = delta;
            Op(InputOp.Delta);
            _writer.Write(delta);
        }
        if (_engine.ScreenSize != _screen)
        {
            _screen = _engine.ScreenSize;
            Op(InputOp.ScreenSize);
            _writer.Write(_screen.X);
            _writer.Write(_screen.Y);
        }
        foreach (var name in state.AxisNames)
        {
            float value = state.Axis(name);
            if (_axes.TryGetValue(name, out var was) && BitConverter.SingleToInt32Bits(was) == BitConverter.SingleToInt32Bits(value)) continue;
            _axes[name] = value;
            OpFor(InputOp.Axis, name);
            _writer.Write(value);
        }
        _gone.Clear();
        foreach (var name in _axes.Keys)
        {
            if (!state.AxisNames.Contains(name)) _gone.Add(name);
        }
        foreach (var name in _gone)
        {
            _axes.Remove(name);
            OpFor(InputOp.AxisReleased, name);
        }
        foreach (var name in state.ButtonNames)
        {
            // Add returns false for a button already held, so only the press is written.
            if (!_buttons.Add(name)) continue;
            OpFor(InputOp.ButtonDown, name);
        }
        _gone.Clear();
        foreach (var name in _buttons)
        {
            if (!state.Button(name)) _gone.Add(name);
        }
        foreach (var name in _gone)
        {
            _buttons.Remove(name);
            OpFor(InputOp.ButtonUp, name);
        }
        if (state.PointerPosition != _pointer)
        {
            _pointer = state.PointerPosition;
            Op(InputOp.Pointer);
            _writer.Write(_pointer.X);
            _writer.Write(_pointer.Y);
        }
        if (state.PointerHeld != _held)
        {
            _held = state.PointerHeld;
            Op(InputOp.PointerHeld);
            _writer.Write(_held);
        }
        if (state.ActiveDevice != _device && state.ActiveDevice is { } device)
        {
            _device = device;
            // The id is fetched before the op is written, because a new name emits its own Name
            // op, which would otherwise split Device from its operand.
            int id = Id(device);
            Op(InputOp.Device);
            _writer.Write7BitEncodedInt(id);
        }
        Op(InputOp.EndFrame);
        Frames++;
    }

    private int Id(string name)
    {
        if (_names.TryGetValue(name, out int id)) return id;
        // Ids count up from 0 in order of first use and are not stored in the stream, so a reader
        // must number the Name ops the same way.
        id = _names.Count;
        _names.Add(name, id);
        Op(InputOp.Name);
        _writer.Write(name);
        return id;
    }

    private void Op(InputOp op) => _writer.Write((byte)op);

    /// <summary>An op about a named input: the name's id (defined first if new), then the op and the id.</summary>
    private void OpFor(InputOp op, string name)
    {
        // A first axis gives Name, its text, Axis, 0, and the caller then adds the value; its next
        // change gives only Axis, 0 and the value.
        int id = Id(name);
        Op(op);
        _writer.Write7BitEncodedInt(id);
    }
}
