using System.Numerics;
using System.Text;

/// <summary>
/// Decodes a recording's input stream frame by frame into the input that held in each frame. A recording is read
/// through one of these whole when it is loaded, so every value it holds has been checked before the first frame is
/// played, and playing it back with another one cannot fail.
/// </summary>
internal sealed class ReplayInput
{
    /// <summary>Longest frame a recording may hold, in seconds: the game's frames are never longer.</summary>
    public const float LongestFrame = 1;

    /// <summary>An axis is a stick, a trigger or a wheel step: nothing a device gives comes near this.</summary>
    public const float AxisLimit = 1000;

    /// <summary>Screen sizes and pointer positions in pixels.</summary>
    public const float ScreenLimit = 100_000;

    public const int NameLimit = 4096;
    public const int NameLength = 256;

    private readonly BinaryReader _reader;

    public ReplayInput(byte[] inputs) => _reader = new BinaryReader(new MemoryStream(inputs, writable: false), Encoding.UTF8);

    public List<string> Names { get; } = [];

    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Buttons { get; } = new(StringComparer.Ordinal);

    public Vector2 Pointer { get; private set; }

    public bool Held { get; private set; }

    public string? Device { get; private set; }

    public float Delta { get; private set; }

    public Vector2? Screen { get; private set; }

    public int Frames { get; private set; }

    /// <summary>Reads the next frame; false once the stream has no more frames.</summary>
    public bool Next()
    {
        var stream = _reader.BaseStream;
        if (stream.Position >= stream.Length) return false;
        try
        {
            while (true)
            {
                var op = (InputOp)_reader.ReadByte();
                switch (op)
                {
                    case InputOp.EndFrame:
                        Frames++;
                        return true;
                    case InputOp.Name:
                        {
                            var name = _reader.ReadString();
                            if (name.Length == 0 || name.Length > NameLength) throw Damaged($"an input name of {name.Length} characters");
                            if (Names.Count == NameLimit) throw Damaged($"more than {NameLimit} input names");
                            Names.Add(name);
                            break;
                        }
                    case InputOp.Axis:
                        {
                            var name = Name();
                            Axes[name] = Number(_reader.ReadSingle(), -AxisLimit, AxisLimit, $"the axis '{name}'");
                            break;
                        }
                    case InputOp.AxisReleased: Axes.Remove(Name()); break;
                    case InputOp.ButtonDown: Buttons.Add(Name()); break;
                    case InputOp.ButtonUp: Buttons.Remove(Name()); break;
                    case InputOp.Pointer:
                        Pointer = new Vector2(Number(_reader.ReadSingle(), -ScreenLimit, ScreenLimit, "the pointer"), Number(_reader.ReadSingle(), -ScreenLimit, ScreenLimit, "the pointer"));
                        break;
                    case InputOp.PointerHeld:
                        {
                            byte held = _reader.ReadByte();
                            if (held > 1) throw Damaged($"a pointer state of {held}");
                            Held = held == 1;
                            break;
                        }
                    case InputOp.Device: Device = Name(); break;
                    case InputOp.Delta:
                        {
                            float delta = _reader.ReadSingle();
                            if (!(delta > 0 && delta <= LongestFrame)) throw Damaged($"a frame length of {Text(delta)} s (expected more than 0 and at most {LongestFrame} s)");
                            Delta = delta;
                            break;
                        }
                    case InputOp.ScreenSize:
                        Screen = new Vector2(Number(_reader.ReadSingle(), 1, ScreenLimit, "the screen width"), Number(_reader.ReadSingle(), 1, ScreenLimit, "the screen height"));
                        break;
                    default: throw Damaged($"unknown input step {(byte)op}");
                }
            }
        }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException)
        {
            throw new ReplayFileException($"it is damaged (frame {Frames + 1} is cut short)");
        }
    }

    private string Name()
    {
        int id = _reader.Read7BitEncodedInt();
        return id >= 0 && id < Names.Count ? Names[id] : throw Damaged($"input {id} has no name");
    }

    private float Number(float value, float min, float max, string what) =>
        value >= min && value <= max ? value : throw Damaged($"{what} is {Text(value)} (expected {min} to {max})");

    private static string Text(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private ReplayFileException Damaged(string what) => new($"it is damaged ({what} in frame {Frames + 1})");
}
