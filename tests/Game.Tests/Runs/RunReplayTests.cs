using System.IO.Compression;
using Varnel;

namespace Game.Tests.Runs;

/// <summary>A level run recorded under the bot plays back, without it, into the same game; files that are not such
/// a recording, or not one of this game, are refused.</summary>
public sealed class RunReplayTests : IDisposable
{
    private readonly BotRoom _room = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lockdown-replays", Guid.NewGuid().ToString("N"));
    private readonly string _file;

    public RunReplayTests() => _file = Path.Combine(_folder, "run.replay");

    public void Dispose()
    {
        _room.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string Version => GameVersion.Of(_room.Root);

    [Fact]
    public void ARecordedBotRunReplaysToTheSameFinalStateWithoutTheBot()
    {
        var (recordedHash, recorded) = Record(seed: 5);
        Assert.Equal(LevelRun.Result.Won, recorded.Outcome);

        var loaded = RunRecording.Load(_file, Version);
        Assert.Equal((1, 5, recorded.Summary), (loaded.Level, loaded.Seed, loaded.Summary));
        using var replayRoom = new BotRoom(loaded.Seed);
        var game = replayRoom.Game;
        game.Load(BotRoom.Scene);
        var run = LevelRun.Watch(game.Engine, loaded.Level);
        var replay = new ReplayDevice(game.Engine, loaded);
        game.Engine.Input.AddDevice(replay);
        while (!run.Finished && replay.NextFrame(out float delta)) game.Step(1, delta);

        Assert.Equal(recorded.Summary, run.Summary);
        Assert.Equal(loaded.Frames, replay.FramesPlayed);
        Assert.Equal(recordedHash, GameStateHash.Of(game.Engine));
        Assert.True(new FileInfo(_file).Length < 16 * 1024, $"{new FileInfo(_file).Length} bytes for {loaded.Frames} frames");
    }

    [Fact]
    public void ReplayingWithAnotherSeedDoesNotReachTheSameState()
    {
        // Guards the test above: the hash and the summary see a different game.
        var (recordedHash, recorded) = Record(seed: 5);
        var loaded = RunRecording.Load(_file, Version);
        using var other = new BotRoom(seed: 6);
        other.Game.Load(BotRoom.Scene);
        var run = LevelRun.Watch(other.Game.Engine, 1);
        var replay = new ReplayDevice(other.Game.Engine, loaded);
        other.Game.Engine.Input.AddDevice(replay);
        while (!run.Finished && replay.NextFrame(out float delta)) other.Game.Step(1, delta);
        Assert.NotEqual(recordedHash, GameStateHash.Of(other.Game.Engine));
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "not gzip", "it is not a Lockdown replay" },
        { "gzip of something else", "it is not a Lockdown replay" },
        { "a flipped byte", "it is damaged" },
        { "cut short", "it is damaged" },
        { "an edited level", "it is damaged (its checksum does not match its contents)" },
        { "another game version", "it was recorded with game version 0.9+content.000000000000; this is version " },
        { "another format", $"it is in replay format {RunRecording.FormatVersion + 1}; this game reads format {RunRecording.FormatVersion}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatIsNotAReplayOfThisGameIsRefusedSayingWhy(string damage, string message)
    {
        var good = new RunRecording
        {
            GameVersion = Version,
            Level = 1,
            Seed = 3,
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
                bytes[bytes.Length / 2] ^= 0x20;
                File.WriteAllBytes(_file, bytes);
                break;
            case "cut short": File.WriteAllBytes(_file, bytes[..(bytes.Length - 12)]); break;
            case "an edited level":
                {
                    var plain = Gunzip(bytes);
                    int at = plain.AsSpan().IndexOf(BitConverter.GetBytes(3)) - 4;
                    plain[at] = 2;
                    File.WriteAllBytes(_file, Gzip(plain));
                    break;
                }
            case "another game version":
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
                    plain["LOCKDOWN-REPLAY\n".Length] = RunRecording.FormatVersion + 1;
                    File.WriteAllBytes(_file, Gzip(plain));
                    break;
                }
        }

        var refused = Assert.Throws<ReplayFileException>(() => RunRecording.Load(_file, Version));
        Assert.StartsWith(message, refused.Message);
    }

    private (ulong Hash, LevelRun Run) Record(int seed)
    {
        using var room = new BotRoom(seed);
        var game = room.Game;
        game.Load(BotRoom.Scene);
        var engine = game.Engine;
        var run = LevelRun.Watch(engine, 1);
        engine.Input.AddDevice(new LevelBot(engine, seed));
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
            Inputs = recorder.Inputs,
        }.Save(_file);
        return (GameStateHash.Of(engine), run);
    }

    private static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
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
