using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Platform.Input;
using Varnel;

/// <summary>
/// A recorded level run: what it was played on (game version, level, seed, god mode, difficulty, and for a player's
/// own level its name and text), how it ended (its summary line, exit code and the hash of the game's state at the
/// end) and every frame's input as it reached the game. The file is gzip-compressed and ends in a
/// SHA-256 of everything before it, so a damaged or edited file is refused rather than played into another game.
/// </summary>
public sealed class RunRecording
{
    public const int FormatVersion = 4;

    /// <summary>
    /// The most a recording may unpack to. Ten minutes of play at a thousand frames a second, every input changing
    /// every frame, stays well under it; a file that unpacks to more is not a run of this game.
    /// </summary>
    public const int MaxUnpackedBytes = 64 * 1024 * 1024;

    private static readonly byte[] Magic = "LOCKDOWN-REPLAY\n"u8.ToArray();
    private const int DigestLength = 32;

    public required string GameVersion { get; init; }

    public required int Level { get; init; }

    public required int Seed { get; init; }

    public required bool God { get; init; }

    public Difficulty Difficulty { get; init; } = Difficulty.Normal;

    public required int Frames { get; init; }

    public required string Summary { get; init; }

    public required int ExitCode { get; init; }

    /// <summary>The name of the player's level played (level 0), or empty for a numbered level.</summary>
    public string CustomName { get; init; } = "";

    /// <summary>The player's level's text as it was played, so the replay needs no file of its own.</summary>
    public string CustomText { get; init; } = "";

    /// <summary><see cref="GameStateHash"/> of the game when the level ended.</summary>
    public ulong FinalStateHash { get; init; }

    /// <summary>How the axes were smoothed (the player's bindings file sets it), so the replay feels the input alike.</summary>
    public IReadOnlyList<KeyValuePair<string, AxisSettings>> Smoothing { get; init; } = [];

    /// <summary>More smoothed axes than the game has: a recording that claims more is damaged.</summary>
    public const int MaxSmoothedAxes = 64;

    /// <summary>The aim mode the run was played with: the same pointer and sticks aim otherwise under another.</summary>
    public AimMode Aim { get; init; }

    /// <summary>Whether the door assist was on: with it, the same push at a wall beside a doorway goes through.</summary>
    public bool DoorAssist { get; init; } = true;

    /// <summary>The input stream (see <see cref="InputOp"/>).</summary>
    public required byte[] Inputs { get; init; }

    public void Save(string path)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(GameVersion);
            w.Write(Level);
            w.Write(Seed);
            w.Write(God);
            w.Write((byte)Difficulty);
            w.Write(Frames);
            w.Write(Summary);
            w.Write(ExitCode);
            w.Write(CustomName);
            w.Write(CustomText);
            w.Write(FinalStateHash);
            w.Write(Smoothing.Count);
            foreach (var (axis, smoothing) in Smoothing)
            {
                w.Write(axis);
                w.Write(smoothing.Sensitivity);
                w.Write(smoothing.Gravity);
                w.Write(smoothing.Snap);
            }
            w.Write((byte)Aim);
            w.Write(DoorAssist);
            w.Write(Inputs.Length);
            w.Write(Inputs);
        }
        var body = payload.ToArray();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written aside and moved into place, so a run stopped half-way leaves no half a file.
        var temporary = full + ".part";
        using (var file = File.Create(temporary))
        using (var zip = new GZipStream(file, CompressionLevel.SmallestSize))
        {
            zip.Write(body);
            zip.Write(SHA256.HashData(body));
        }
        File.Move(temporary, full, overwrite: true);
    }

    /// <summary>Reads a recording made by this game; anything else throws <see cref="ReplayFileException"/> saying
    /// what is wrong with it.</summary>
    public static RunRecording Load(string path, string gameVersion)
    {
        byte[] raw;
        try
        {
            raw = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"cannot read it ({ex.Message})");
        }
        if (raw.Length < 2 || raw[0] != 0x1f || raw[1] != 0x8b) throw new ReplayFileException("it is not a Lockdown replay");
        byte[] data;
        try
        {
            data = Unpack(raw);
        }
        catch (InvalidDataException ex)
        {
            throw new ReplayFileException($"it is damaged (its compressed data does not unpack: {ex.Message.TrimEnd('.')})");
        }
        if (data.Length < Magic.Length || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic)) throw new ReplayFileException("it is not a Lockdown replay");
        if (data.Length < Magic.Length + sizeof(int) + DigestLength) throw new ReplayFileException("it is damaged (it ends too soon)");
        // The format comes before the checksum: another format may sum itself up differently.
        int format = BitConverter.ToInt32(data, Magic.Length);
        if (format != FormatVersion) throw new ReplayFileException($"it is in replay format {format}; this game reads format {FormatVersion}");
        var body = data.AsSpan(0, data.Length - DigestLength);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(data.AsSpan(data.Length - DigestLength))) throw new ReplayFileException("it is damaged (its checksum does not match its contents)");
        try
        {
            using var r = new BinaryReader(new MemoryStream(body.ToArray()), Encoding.UTF8);
            r.ReadBytes(Magic.Length + sizeof(int));
            var version = r.ReadString();
            if (version != gameVersion) throw new ReplayFileException($"it was recorded with game version {version}; this is version {gameVersion}");
            var recording = new RunRecording
            {
                GameVersion = version,
                Level = r.ReadInt32(),
                Seed = r.ReadInt32(),
                God = r.ReadBoolean(),
                Difficulty = (Difficulty)r.ReadByte(),
                Frames = r.ReadInt32(),
                Summary = r.ReadString(),
                ExitCode = r.ReadInt32(),
                CustomName = r.ReadString(),
                CustomText = r.ReadString(),
                FinalStateHash = r.ReadUInt64(),
                Smoothing = ReadSmoothing(r),
                Aim = (AimMode)r.ReadByte(),
                DoorAssist = r.ReadBoolean(),
                Inputs = ReadInputs(r),
            };
            if (!Enum.IsDefined(recording.Difficulty)) throw new ReplayFileException($"it is damaged (it names difficulty {(int)recording.Difficulty}, which does not exist)");
            if (!Enum.IsDefined(recording.Aim)) throw new ReplayFileException($"it is damaged (it names aim mode {(int)recording.Aim}, which does not exist)");
            if (r.BaseStream.Position != r.BaseStream.Length) throw new ReplayFileException("it is damaged (there is more after its input)");
            recording.Check();
            return recording;
        }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException)
        {
            throw new ReplayFileException("it is damaged (it ends too soon)");
        }
    }

    /// <summary>Unpacks at most <see cref="MaxUnpackedBytes"/>, so a small file that unpacks to gigabytes is refused
    /// once it has passed the limit, not after it has filled the memory.</summary>
    private static byte[] Unpack(byte[] raw)
    {
        using var zip = new GZipStream(new MemoryStream(raw), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = zip.Read(buffer)) > 0)
        {
            if (plain.Length + read > MaxUnpackedBytes) throw new ReplayFileException($"it unpacks to more than {MaxUnpackedBytes / (1024 * 1024)} MB, more than any run of this game holds");
            plain.Write(buffer, 0, read);
        }
        return plain.ToArray();
    }

    private static List<KeyValuePair<string, AxisSettings>> ReadSmoothing(BinaryReader r)
    {
        int count = r.ReadInt32();
        if (count < 0 || count > MaxSmoothedAxes) throw new ReplayFileException($"it is damaged (it claims {count} smoothed axes)");
        var list = new List<KeyValuePair<string, AxisSettings>>(count);
        for (int i = 0; i < count; i++)
        {
            var axis = r.ReadString();
            float sensitivity = r.ReadSingle(), gravity = r.ReadSingle();
            bool snap = r.ReadBoolean();
            // Infinity is no smoothing at all; a rate below zero or not a number is no smoothing the game makes.
            if (float.IsNaN(sensitivity) || float.IsNaN(gravity) || sensitivity < 0 || gravity < 0)
                throw new ReplayFileException($"it is damaged (the axis '{axis}' has no valid smoothing)");
            list.Add(new(axis, new AxisSettings(sensitivity, gravity, snap)));
        }
        return list;
    }

    private static byte[] ReadInputs(BinaryReader r)
    {
        int length = r.ReadInt32();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        if (length < 0 || length > left) throw new ReplayFileException($"it is damaged (it claims {length} bytes of input, and {left} follow)");
        return r.ReadBytes(length);
    }

    /// <summary>Checks the header's values and reads the input through to its end, so that playing it cannot fail.</summary>
    private void Check()
    {
        if (CustomName.Length > 0)
        {
            // A player's level is named by its file name: one name, no folders.
            if (Level != 0 || CustomName.IndexOfAny(['/', '\\', '\0']) >= 0 || CustomName is "." or ".." || CustomText.Length == 0)
                throw new ReplayFileException("it is damaged (its player's level is not one level file)");
        }
        else if (Level < 1 || Level > GameManager.LastLevel) throw new ReplayFileException($"it is damaged (it is a run of level {Level}; the levels are 1 to {GameManager.LastLevel})");
        if (ExitCode is not (0 or 1)) throw new ReplayFileException($"it is damaged (its exit code is {ExitCode}; a run ends in 0 or 1)");
        var input = new ReplayInput(Inputs);
        while (input.Next())
        {
        }
        if (input.Frames != Frames) throw new ReplayFileException($"it is damaged (it says {Frames} frames and holds {input.Frames})");
    }
}
