/*
 * Plays a level with the bot while an InputRecorder takes down its input, saves that as a
 * RunRecording and plays it back in a fresh BotRoom through a ReplayDevice, comparing run
 * summaries and GameStateHash values. Record does the first half and leaves its result in _file,
 * so a replay test calls it before RunRecording.Load. The refusal tests instead put a damaged,
 * foreign or oversized file at that path and check the text of the ReplayFileException that Load
 * throws. Gzip and Gunzip let them alter the unpacked bytes and pack them again.
 */
using System.IO.Compression;
using Platform.Input;
using Varnel;

namespace Game.Tests.Runs;

/// <summary>A level run recorded under the bot plays back, without it, into the same game; files that are not such
/// a recording, or not one of this game, are refused.</summary>
public sealed class RunReplayTests : IDisposable
{
    /// <summary>
    /// Supplies the root folder the game version is computed from; the games themselves run in
    /// rooms of their own.
    /// </summary>
    private readonly BotRoom _room = new();
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random folder name keeps
    /// cases from meeting each other's files. Nothing is created here: a test that writes the file
    /// without a Save before it must create the folder first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lockdown-replays", Guid.NewGuid().ToString("N"));
    private readonly string _file;

    public RunReplayTests() => _file = Path.Combine(_folder, "run.replay");

    public void Dispose()
    {
        _room.Dispose();
        // A test may fail before it has written anything, and Directory.Delete throws on a missing
        // folder.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The version Load is told to expect. Record stamps its file from its own room's root, so the
    /// two must come out equal or its recordings would be refused.
    /// </summary>
    private string Version => GameVersion.Of(_room.Root);

    /// <summary>The run is recorded with physics on one thread; its replay steps physics on one thread or on
    /// Jitter's worker threads, and either way plays the same game.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARecordedBotRunReplaysToTheSameFinalStateWithoutTheBot(bool multiThreaded)
    {
        var (recordedHash, recorded) = Record(seed: 5);
        Assert.Equal(LevelRun.Result.Won, recorded.Outcome);

        var loaded = RunRecording.Load(_file, Version);
        Assert.Equal((1, 5, recorded.Summary), (loaded.Level, loaded.Seed, loaded.Summary));
        // The new room takes its seed from the file and gets no LevelBot, so the recorded input is
        // what drives the player.
        using var replayRoom = new BotRoom(loaded.Seed);
        var game = replayRoom.Game;
        game.Physics.MultiThreaded = multiThreaded;
        game.Load(BotRoom.Scene);
        var run = LevelRun.Watch(game.Engine, loaded.Level);
        var replay = new ReplayDevice(game.Engine, loaded);
        game.Engine.Input.AddDevice(replay);
        while (!run.Finished && replay.NextFrame(out float delta)) game.Step(1, delta);

        Assert.Equal(recorded.Summary, run.Summary);
        // The loop tests run.Finished before it asks for a frame, so nothing is read past the
        // finish. Equal counts therefore mean the replay finished on the very frame the recording
        // ended, neither sooner nor with input left over.
        Assert.Equal(loaded.Frames, replay.FramesPlayed);
        Assert.Equal(recordedHash, GameStateHash.Of(game.Engine));
        // Keeps the format compact: a whole won level must fit in less than 16,384 bytes.
        Assert.True(new FileInfo(_file).Length < 16 * 1024, $"{new FileInfo(_file).Length} bytes for {loaded.Frames} frames");
    }

    [Fact]
    public void ARunPlayedWithoutTheDoorAssistReplaysWithoutItWhateverTheWatchingGameSays()
    {
        var (recordedHash, recorded) = Record(seed: 5, doorAssist: false);
        var loaded = RunRecording.Load(_file, Version);
        Assert.False(loaded.DoorAssist);
        using var replayRoom = new BotRoom(loaded.Seed);
        var game = replayRoom.Game;
        game.Load(BotRoom.Scene);
        // The replaying game must start with the assist on. If it were off already, the matching
        // hash below would not show that the recording's setting overrides the game's.
        Assert.True(ControlOptions.For(game.Engine).DoorAssist);
        var run = LevelRun.Watch(game.Engine, loaded.Level);
        var replay = new ReplayDevice(game.Engine, loaded);
        game.Engine.Input.AddDevice(replay);
        while (!run.Finished && replay.NextFrame(out float delta)) game.Step(1, delta);
        Assert.Equal((recorded.Summary, recordedHash), (run.Summary, GameStateHash.Of(game.Engine)));
    }

    [Fact]
    public void ReplayingWithAnotherSeedDoesNotPlayTheSameGame()
    {
        // Guards the test above: the hash sees a different game. Against a replay at the recorded seed, one at another
        // seed must leave the hash different at some frame (the end of level 1 alone may not show it: once every
        // enemy is gone, where they spawned leaves no trace). The replays run one after the other, each in its own
        // engine.
        Record(seed: 5);
        var loaded = RunRecording.Load(_file, Version);
        var recordedSeed = HashesFrameByFrame(loaded, loaded.Seed);
        // Two replays at the recorded seed must agree first; otherwise the difference asserted
        // next could be mere chance variation between runs.
        Assert.Equal(recordedSeed, HashesFrameByFrame(loaded, loaded.Seed));
        Assert.NotEqual(recordedSeed, HashesFrameByFrame(loaded, seed: 6));
    }

    /// <summary>
    /// Plays the recording to its last frame, with no LevelRun to stop it early, and takes one hash
    /// after each step. Entry 0 is thus the state after frame 1, and two lists compare equal only
    /// if they match in length and at every frame.
    /// </summary>
    private static List<ulong> HashesFrameByFrame(RunRecording recording, int seed)
    {
        using var room = new BotRoom(seed);
        room.Game.Load(BotRoom.Scene);
        var replay = new ReplayDevice(room.Game.Engine, recording);
        room.Game.Engine.Input.AddDevice(replay);
        var hashes = new List<ulong>();
        while (replay.NextFrame(out float delta))
        {
            room.Game.Step(1, delta);
            hashes.Add(GameStateHash.Of(room.Game.Engine));
        }
        return hashes;
    }

    /// <summary>
    /// The first string picks a case in the test's switch and must match it exactly: an unknown
    /// name would leave the good file in place and nothing would be thrown. The second is the start
    /// of the expected message, which is why the game version entry can stop just before the
    /// current version.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not gzip", "it is not a Lockdown replay" },
        { "gzip of something else", "it is not a Lockdown replay" },
        { "a flipped byte", "it is damaged" },
        { "cut short", "it is damaged" },
        { "an edited level", "it is damaged (its checksum does not match its contents)" },
        { "another game version", "it was recorded with game version 0.9+content.000000000000; this is version " },
        { "another format", $"it is in replay format 1; this game reads format {RunRecording.FormatVersion}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatIsNotAReplayOfThisGameIsRefusedSayingWhy(string damage, string message)
    {
        // The seed is chosen to be findable in the raw bytes: 70001 is 0x00011171, stored as 71 11
        // 01 00, a pattern the small numbers around it do not form.
        var good = new RunRecording
        {
            GameVersion = Version,
            Level = 1,
            Seed = 70001,
            God = false,
            Frames = 1,
            Summary = "level 1: won in 0.0 s, damage taken 0, shots 0, kills 0",
            ExitCode = 0,
            Inputs = [0],
        };
        good.Save(_file);
        var bytes = File.ReadAllBytes(_file);
        switch (damage)
        {
            case "not gzip": File.WriteAllText(_file, "{\"replay\": true}"); break;
            case "gzip of something else": File.WriteAllBytes(_file, Gzip("LOCKDOWN-SAVE\nlevel 3"u8.ToArray())); break;
            case "a flipped byte":
                // Flips one bit in the middle of the compressed data. The expected text is just
                // "it is damaged", so it does not matter whether unpacking or the checksum
                // notices.
                bytes[bytes.Length / 2] ^= 0x20;
                File.WriteAllBytes(_file, bytes);
                break;
            // A gzip stream ends in an 8-byte trailer, so removing 12 bytes also takes the last 4
            // of the compressed data.
            case "cut short": File.WriteAllBytes(_file, bytes[..(bytes.Length - 12)]); break;
            case "an edited level":
                {
                    var plain = Gunzip(bytes);
                    // The level is the 4-byte integer just before the seed, so stepping back 4
                    // from the seed lands on its low byte, and writing 2 there turns level 1 into
                    // level 2. Packing again gives gzip a valid check value of its own, which
                    // leaves the recording's checksum to catch the edit.
                    int at = plain.AsSpan().IndexOf(BitConverter.GetBytes(70001)) - 4;
                    plain[at] = 2;
                    File.WriteAllBytes(_file, Gzip(plain));
                    break;
                }
            case "another game version":
                // Written through Save, so the checksum is right and the version is what Load
                // objects to.
                new RunRecording
                {
                    GameVersion = "0.9+content.000000000000",
                    Level = 1,
                    Seed = 3,
                    God = false,
                    Frames = 1,
                    Summary = good.Summary,
                    ExitCode = 0,
                    Inputs = [0],
                }.Save(_file);
                break;
            case "another format":
                {
                    var plain = Gunzip(bytes);
                    // The marker is 16 bytes long, so index 16 is the first byte of the format
                    // number. The checksum is not renewed, yet the format message is expected:
                    // Load has to judge the format before the checksum.
                    plain["LOCKDOWN-REPLAY\n".Length] = 1;
                    File.WriteAllBytes(_file, Gzip(plain));
                    break;
                }
        }

        var refused = Assert.Throws<ReplayFileException>(() => RunRecording.Load(_file, Version));
        Assert.StartsWith(message, refused.Message);
    }

    private static byte[] Floats(params float[] values) => [.. values.SelectMany(BitConverter.GetBytes)];

    /// <summary>Input streams with a sound checksum whose contents no recorder writes: each must be refused when the
    /// file is loaded, before a frame is played.</summary>
    public static TheoryData<string, byte[], string> DamagedInputs => new()
    {
        { "an unknown input step", [0, 42, 0], "unknown input step 42 in frame 2" },
        { "a name id out of range", [4, 7, 0], "input 7 has no name in frame 1" },
        { "an axis value cut short", [1, 1, (byte)'a', 2, 0, 0, 0], "frame 1 is cut short" },
        { "a NaN axis value", [1, 1, (byte)'a', 2, 0, .. Floats(float.NaN), 0], "the axis 'a' is NaN" },
        { "a NaN frame length", [9, .. Floats(float.NaN), 0], "a frame length of NaN s" },
        { "an infinite frame length", [9, .. Floats(float.PositiveInfinity), 0], "a frame length of Infinity s" },
        { "a negative frame length", [9, .. Floats(-1), 0], "a frame length of -1 s" },
        { "a huge frame length", [9, .. Floats(1e30f), 0], "a frame length of 1E+30 s" },
        { "an infinite pointer", [6, .. Floats(float.NegativeInfinity, 0), 0], "the pointer is -Infinity" },
        { "a zero screen", [10, .. Floats(0, 720), 0], "the screen width is 0" },
        { "a frame without its end", [0, 9, .. Floats(0.02f)], "frame 2 is cut short" },
        { "more frames than it says", [0, 0], "it says 1 frames and holds 2" },
    };

    /// <summary>
    /// A 0 byte ends a frame, which gives the frame numbers in the messages: in [0, 42, 0] the
    /// first 0 closes frame 1, so 42 is met in frame 2. Good claims one frame, so [0, 0] holds one
    /// too many.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedInputs))]
    public void DamagedInputWithASoundChecksumIsRefusedWhenLoaded(string damage, byte[] inputs, string message)
    {
        Good(inputs: inputs).Save(_file);
        var refused = Assert.Throws<ReplayFileException>(() => RunRecording.Load(_file, Version));
        // The stream's fault may stand anywhere after the opening words, so start and detail are
        // checked apart, and the case's name goes into the failure text.
        Assert.True(refused.Message.StartsWith("it is damaged", StringComparison.Ordinal) && refused.Message.Contains(message, StringComparison.Ordinal), $"{damage}: {refused.Message}");
    }

    /// <summary>
    /// 0 and 21 lie just outside the playable levels 1 to 20. Save writes these values without
    /// complaint, so the refusal has to come from Load.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "it is a run of level 0; the levels are 1 to 20")]
    [InlineData(-3, 1, "it is a run of level -3")]
    [InlineData(21, 1, "it is a run of level 21")]
    [InlineData(1, 134, "its exit code is 134")]
    public void AHeaderOutsideWhatTheGameCanPlayIsRefused(int level, int exitCode, string message)
    {
        Good(level: level, exitCode: exitCode).Save(_file);
        var refused = Assert.Throws<ReplayFileException>(() => RunRecording.Load(_file, Version));
        Assert.Contains(message, refused.Message);
    }

    [Theory]
    [InlineData(-5, "it claims -5 bytes of input")]
    [InlineData(int.MaxValue, "it claims 2147483647 bytes of input")]
    public void AnInputLengthTheFileDoesNotHoldIsRefused(int length, string message)
    {
        // The body is written by hand because a RunRecording takes its length from its inputs and
        // could not lie about it. Fields must keep the order and width Load reads, or the length
        // would be taken from the wrong place.
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The u8 literal goes out as raw bytes, whereas the strings below get BinaryWriter's
            // length prefix.
            w.Write("LOCKDOWN-REPLAY\n"u8);
            w.Write(RunRecording.FormatVersion);
            w.Write(Version);
            w.Write(1);
            w.Write(3);
            w.Write(false);
            w.Write((byte)Difficulty.Normal);
            w.Write(1);
            w.Write("level 1: won");
            w.Write(0);
            w.Write("");
            w.Write("");
            // The literal's type sets the width: 0UL takes 8 bytes, the plain 0 after it 4.
            w.Write(0UL);
            w.Write(0);
            w.Write((byte)AimMode.MouseAndStick);
            w.Write(true);
            // The false claim: a single input byte follows, whatever length says.
            w.Write(length);
            w.Write((byte)0);
        }
        var plain = body.ToArray();
        Directory.CreateDirectory(_folder);
        // Appends the SHA-256 of the body, so the file passes the checksum and is refused for its
        // length.
        File.WriteAllBytes(_file, Gzip([.. plain, .. System.Security.Cryptography.SHA256.HashData(plain)]));
        var refused = Assert.Throws<ReplayFileException>(() => RunRecording.Load(_file, Version));
        Assert.Contains(message, refused.Message);
    }

    [Fact]
    public void AFileThatUnpacksToMoreThanAnyRunHoldsIsRefusedAtTheLimit()
    {
        // 1024 bytes over the limit. After the marker it is all zeros, which pack so well that the
        // file on disk stays under 1 MB, as asserted below; the file's own size therefore gives no
        // warning.
        var bomb = new byte[RunRecording.MaxUnpackedBytes + 1024];
        "LOCKDOWN-REPLAY\n"u8.CopyTo(bomb);
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(_file, Gzip(bomb));
        Assert.True(new FileInfo(_file).Length < 1024 * 1024);
        var refused = Assert.Throws<ReplayFileException>(() => RunRecording.Load(_file, Version));
        Assert.StartsWith("it unpacks to more than 64 MB", refused.Message);
    }

    /// <summary>
    /// A minimal recording that Load has no reason to refuse until a caller swaps in one bad value.
    /// With inputs left null it holds a single 0, one empty frame, in step with Frames = 1.
    /// </summary>
    private RunRecording Good(byte[]? inputs = null, int level = 1, int exitCode = 0) => new()
    {
        GameVersion = Version,
        Level = level,
        Seed = 3,
        God = false,
        Frames = 1,
        Summary = "level 1: won in 0.0 s, damage taken 0, shots 0, kills 0",
        ExitCode = exitCode,
        Inputs = inputs ?? [0],
    };

    /// <summary>
    /// Has the bot play level 1 to its finish and saves the input to _file. The hash is taken
    /// before the room is disposed; the returned LevelRun outlives its room, and callers read just
    /// its outcome and summary.
    /// </summary>
    private (ulong Hash, LevelRun Run) Record(int seed, bool doorAssist = true)
    {
        using var room = new BotRoom(seed);
        var game = room.Game;
        game.Load(BotRoom.Scene);
        var engine = game.Engine;
        // The option is set and applied before the first step, so the whole run is played under
        // the value stored in the file.
        ControlOptions.For(engine).DoorAssist = doorAssist;
        ControlOptions.For(engine).ApplyTo(engine);
        var run = LevelRun.Watch(engine, 1);
        engine.Input.AddDevice(new LevelBot(engine, seed));
        // Created before the first step, so that frame 1 is recorded too.
        using var recorder = new InputRecorder(engine);
        while (!run.Finished) game.Step(1);
        new RunRecording
        {
            GameVersion = GameVersion.Of(room.Root),
            Level = 1,
            Seed = seed,
            God = false,
            Frames = recorder.Frames,
            Summary = run.Summary,
            ExitCode = run.ExitCode,
            DoorAssist = doorAssist,
            Inputs = recorder.Inputs,
        }.Save(_file);
        return (GameStateHash.Of(engine), run);
    }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        // The zip stream must be disposed before the bytes are taken, since closing it writes the
        // last block and the trailer. ToArray still works on the MemoryStream that this closes.
        using (var zip = new GZipStream(output, CompressionLevel.Fastest)) zip.Write(data);
        return output.ToArray();
    }

    private static byte[] Gunzip(byte[] data)
    {
        using var zip = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        zip.CopyTo(output);
        return output.ToArray();
    }
}
