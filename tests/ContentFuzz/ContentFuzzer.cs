using System.IO.Compression;
using System.Numerics;
using Platform.App;
using Platform.Diagnostics;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;
using Varnel;

namespace ContentFuzz;

/// <summary>What a run of seeded content mutations gave: every case either refused cleanly or played.</summary>
public sealed record FuzzSummary(int Tried, int Rejected, int Played, IReadOnlyList<string> Failures, TimeSpan SlowestCase, string SlowestWhat);

/// <summary>
/// Seeded mutations of the shipped content, each loaded into a fresh game and played for a second with the trigger
/// held and the weapons cycling, in a private copy of the content folder: a mutated scene file plays that scene,
/// any other file plays the firing range. A case passes when it runs with no
/// exception logged and every transform finite, or is refused with a message that names the mutated file.
/// </summary>
public sealed class ContentFuzzer : IDisposable
{
    public const int Frames = 60;

    /// <summary>The scene the cases play; it holds most of the content, so it is mutated more often than any template.</summary>
    public const string Scene = "scenes/firing-range.json";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "lockdown-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly string[] _files;
    private readonly string[] _levels;
    private readonly Dictionary<string, byte[]> _originals;

    public ContentFuzzer()
    {
        CopyDirectory(ContentPaths.Find(), _root);
        // The animator controller is built into the program, not read from the content folder.
        _files = Directory.GetFiles(_root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("animation/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        _levels = Directory.GetFiles(Path.Combine(_root, "levels"), "*" + LevelExpander.Extension)
            .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToArray();
        _originals = _files.Concat(_levels).ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(_root, f)));
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        var data = _root + "-data";
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        if (File.Exists(ReplayPath)) File.Delete(ReplayPath);
    }

    private sealed class NoLauncher : IProcessLauncher
    {
        public void Start(System.Diagnostics.ProcessStartInfo info)
        {
        }
    }

    /// <summary>Plays the content unmutated: null and the shots fired, or what went wrong.</summary>
    public (string? Problem, int Shots) Baseline() => (Play("", -1, out int shots), shots);

    public FuzzSummary Run(int seed, int cases) => RunCases(seed, cases, rng =>
    {
        var file = rng.Next(3) == 0 ? Scene : _files[rng.Next(_files.Length)];
        var (bytes, what) = JsonMutator.Mutate(_originals[file], file, rng);
        for (int extra = rng.Next(3); extra > 0; extra--)
        {
            try
            {
                var (more, also) = JsonMutator.Mutate(bytes, file, rng);
                (bytes, what) = (more, what + "; " + also);
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
            {
                // The text is already too broken to take another mutation of its structure.
                break;
            }
        }
        return (file, bytes, what, 0);
    });

    /// <summary>
    /// Seeded mutations of the level files, each loaded with the gameplay scene at its level and played for a second.
    /// A case passes when it plays cleanly, or is refused with a message that names the level file and its line.
    /// </summary>
    public FuzzSummary RunLevels(int seed, int cases) => RunCases(seed, cases, rng =>
    {
        var file = _levels[rng.Next(_levels.Length)];
        var (bytes, what) = LevelMutator.Mutate(_originals[file], rng);
        for (int extra = rng.Next(3); extra > 0; extra--)
        {
            var (more, also) = LevelMutator.Mutate(bytes, rng);
            (bytes, what) = (more, what + "; " + also);
        }
        int level = int.Parse(Path.GetFileNameWithoutExtension(file)["level-".Length..], System.Globalization.CultureInfo.InvariantCulture);
        return (file, bytes, what, level);
    });

    /// <summary>Plays each seeded mutation of one content file (with the level it plays, 0 for the scene's own) and
    /// puts the file back after it.</summary>
    private FuzzSummary RunCases(int seed, int cases, Func<Random, (string File, byte[] Bytes, string What, int Level)> mutate)
    {
        var rng = new Random(seed);
        var failures = new List<string>();
        int rejected = 0;
        var slowest = TimeSpan.Zero;
        string slowestWhat = "";
        for (int i = 0; i < cases; i++)
        {
            var (file, bytes, what, level) = mutate(rng);
            var full = Path.Combine(_root, file);
            File.WriteAllBytes(full, bytes);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                var problem = Play(file, i, out _, out bool refused, level);
                if (problem is not null) failures.Add($"case {i}, {file}, {what}: {problem}");
                else if (refused) rejected++;
            }
            finally
            {
                File.WriteAllBytes(full, _originals[file]);
            }
            var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
            if (took > slowest) (slowest, slowestWhat) = (took, $"case {i}, {file}, {what}");
        }
        return new FuzzSummary(cases, rejected, cases - rejected - failures.Count, failures, slowest, slowestWhat);
    }

    private string ReplayPath => _root + "-run.replay";

    /// <summary>
    /// Seeded mutations of a recorded run of the firing range: bytes changed, numbers made NaN, infinite, negative or
    /// huge, the input cut short or lengthened, most of them signed again with a sound checksum. A case passes when
    /// the file is refused when loaded, or plays its frames with nothing thrown and every transform finite.
    /// </summary>
    public FuzzSummary RunReplays(int seed, int cases)
    {
        var rng = new Random(seed);
        var version = GameVersion.Of(_root);
        var body = Record(version);
        var failures = new List<string>();
        int rejected = 0;
        var slowest = TimeSpan.Zero;
        string slowestWhat = "";
        for (int i = 0; i < cases; i++)
        {
            var (bytes, what) = MutateReplay(body, rng);
            File.WriteAllBytes(ReplayPath, bytes);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            RunRecording? recording = null;
            try
            {
                recording = RunRecording.Load(ReplayPath, version);
            }
            catch (ReplayFileException)
            {
                rejected++;
            }
            catch (Exception ex)
            {
                failures.Add($"case {i}, {what}: loading threw {ex.GetType().Name}: {ex.Message}");
            }
            if (recording is not null && PlayReplay(recording) is { } problem) failures.Add($"case {i}, {what}: {problem}");
            var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
            if (took > slowest) (slowest, slowestWhat) = (took, $"case {i}, {what}");
        }
        return new FuzzSummary(cases, rejected, cases - rejected - failures.Count, failures, slowest, slowestWhat);
    }

    /// <summary>Records two seconds of the scripted player in the range; returns the recording's signed body.</summary>
    private byte[] Record(string version)
    {
        var game = NewGame(0, out var input);
        game.Host.Scenes.LoadNow(game.Host.Scenes.BuildList.Find("firing-range")!);
        using var recorder = new InputRecorder(game.Engine);
        for (int f = 0; f < 2 * Frames; f++)
        {
            input.SetAxis(InputNames.Fire1, f % 4 < 2 ? 1 : 0);
            input.SetAxis(InputNames.Horizontal, f < Frames ? 1 : -1);
            input.SetAxis(InputNames.ScrollWheel, f == 36 ? 1 : 0);
            input.Pointer = new Vector2(f * 7 % 1280, f * 3 % 720);
            game.Step(1);
        }
        new RunRecording
        {
            GameVersion = version,
            Level = 1,
            Seed = 0,
            God = false,
            Frames = recorder.Frames,
            Summary = "level 1: lost in 2.0 s, damage taken 0, shots 0, kills 0",
            ExitCode = 1,
            Inputs = recorder.Inputs,
        }.Save(ReplayPath);
        using var zip = new GZipStream(new MemoryStream(File.ReadAllBytes(ReplayPath)), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        zip.CopyTo(plain);
        var signed = plain.ToArray();
        return signed[..^32];
    }

    private static readonly int[] Integers = [-5, -1, 0, 21, 1000, int.MaxValue, int.MinValue];
    private static readonly float[] Floats = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -1, 0, 3.4e38f];

    /// <summary>One mutation of a recording's body, signed again with a sound checksum unless it is a damaged file.</summary>
    private static (byte[] Bytes, string What) MutateReplay(byte[] body, Random rng)
    {
        // The magic and the format stay: they are checked before the checksum.
        int header = "LOCKDOWN-REPLAY\n".Length + sizeof(int);
        var b = (byte[])body.Clone();
        int at = header + rng.Next(b.Length - header - 4);
        string what;
        switch (rng.Next(7))
        {
            case 0:
                {
                    int flips = 1 + rng.Next(4);
                    for (int k = 0; k < flips; k++) b[header + rng.Next(b.Length - header)] ^= (byte)(1 << rng.Next(8));
                    what = $"{flips} bits flipped";
                    break;
                }
            case 1:
                {
                    int value = Integers[rng.Next(Integers.Length)];
                    BitConverter.GetBytes(value).CopyTo(b, at);
                    what = $"int {value} at byte {at}";
                    break;
                }
            case 2:
                {
                    float value = Floats[rng.Next(Floats.Length)];
                    BitConverter.GetBytes(value).CopyTo(b, at);
                    what = $"float {value} at byte {at}";
                    break;
                }
            case 3:
                b = b[..at];
                what = $"cut at byte {at}";
                break;
            case 4:
                {
                    var extra = new byte[1 + rng.Next(16)];
                    rng.NextBytes(extra);
                    b = [.. b[..at], .. extra, .. b[at..]];
                    what = $"{extra.Length} bytes put in at byte {at}";
                    break;
                }
            case 5:
                {
                    // An input step of each kind with a value no recorder writes, at a frame's end.
                    int end = Array.LastIndexOf(b, (byte)0);
                    byte op = (byte)rng.Next(12);
                    b = [.. b[..end], op, .. BitConverter.GetBytes(Floats[rng.Next(Floats.Length)]), .. BitConverter.GetBytes(Floats[rng.Next(Floats.Length)]), 0, .. b[(end + 1)..]];
                    what = $"step {op} with odd values put in before the last frame's end";
                    break;
                }
            default:
                {
                    var file = Sign(b);
                    int flip = rng.Next(file.Length);
                    file[flip] ^= 0x10;
                    return (file, $"byte {flip} of the file flipped");
                }
        }
        return (Sign(b), what);
    }

    private static byte[] Sign(byte[] body)
    {
        using var output = new MemoryStream();
        using (var zip = new GZipStream(output, CompressionLevel.Fastest))
        {
            zip.Write(body);
            zip.Write(System.Security.Cryptography.SHA256.HashData(body));
        }
        return output.ToArray();
    }

    private string? PlayReplay(RunRecording recording)
    {
        try
        {
            var game = NewGame(recording.Seed, out _);
            game.Host.Scenes.LoadNow(game.Host.Scenes.BuildList.Find("firing-range")!);
            var replay = new ReplayDevice(game.Engine, recording);
            game.Engine.Input.AddDevice(replay);
            for (int f = 0; f < 4 * Frames && replay.NextFrame(out float delta); f++) game.Step(1, delta);
            foreach (var e in game.Engine.Log.Entries)
            {
                if (e.Level == LogLevel.Error && e.Message.Contains(" threw ", StringComparison.Ordinal)) return e.ToString();
            }
            return FirstNotFinite(game.Engine.ActiveScene);
        }
        catch (Exception ex)
        {
            return $"playing threw {ex.GetType().Name}: {ex.Message}";
        }
    }

    /// <summary>A game over the private content with what the shell gives every run, and a scripted input device.</summary>
    private GameHost NewGame(int seed, out ScriptedInputDevice input)
    {
        var game = new GameHost(seed, _root);
        var data = _root + "-data";
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        game.Engine.SetService(KeyValueStore.Open(data, game.Engine.Log));
        DesktopAdService.Install(game.Engine, new AdSettings());
        game.Engine.SetService<IAppServices>(new AppServices(new NoLauncher(), game.Engine.Log));
        input = new ScriptedInputDevice();
        game.Engine.Input.AddDevice(input);
        return game;
    }

    private string? Play(string file, int seed, out int shots) => Play(file, seed, out shots, out _);

    /// <summary>Null when the case passes (refused cleanly or played cleanly); otherwise what went wrong. A level
    /// file is played in the gameplay scene at its level, and must be refused naming its line.</summary>
    private string? Play(string file, int seed, out int shots, out bool refused, int level = 0)
    {
        int fired = 0;
        shots = 0;
        refused = false;
        GameHost game;
        try
        {
            // What the shell gives every run: a progress store (fresh each case), the ad service, and application
            // services whose links open nothing.
            game = NewGame(seed, out var input);
            input.SetAxis(InputNames.Horizontal, 1);
            // A mutated scene is played itself, a level in the gameplay scene; anything else is played in the range,
            // which uses every template.
            var list = game.Host.Scenes.BuildList;
            if (level > 0) Preference.For(game.Engine).Level = level;
            var scene = level > 0 ? list.Find("Gameplay") ?? throw new SceneDataException(SceneList.FileName, "$.scenes", "no Gameplay")
                : list.Entries.FirstOrDefault(e => string.Equals(e.File, file, StringComparison.Ordinal)) ?? list.Find("firing-range")
                  ?? throw new SceneDataException(SceneList.FileName, "$.scenes", "no firing-range");
            game.Host.Scenes.LoadNow(scene);
            if (game.Engine.ActiveScene.Find("Player")?.GetComponent<Varnel.Subject>() is { } player) player.OnFire += _ => fired++;
            // Pulled in short bursts, so semi-automatic weapons fire too; one switch once the first weapon is drawn.
            for (int f = 0; f < Frames; f++)
            {
                input.SetAxis(InputNames.Fire1, f % 4 < 2 ? 1 : 0);
                input.SetAxis(InputNames.ScrollWheel, f == 36 ? 1 : 0);
                game.Step(1);
            }
        }
        catch (SceneDataException ex)
        {
            refused = true;
            if (level > 0) return ex.File == file && ex.JsonPath.StartsWith("line ", StringComparison.Ordinal) ? null : $"refused without naming the file and its line: {ex.Message}";
            return ex.Message.Contains(file, StringComparison.Ordinal) ? null : $"refused without naming the file: {ex.Message}";
        }
        catch (Exception ex)
        {
            return $"{ex.GetType().Name}: {ex.Message}";
        }
        foreach (var e in game.Engine.Log.Entries)
        {
            if (e.Level == LogLevel.Error && (e.Message.Contains(" threw ", StringComparison.Ordinal) || e.Message.Contains("cannot be simulated", StringComparison.Ordinal)))
                return e.ToString();
        }
        shots = fired;
        return FirstNotFinite(game.Engine.ActiveScene);
    }

    private static string? FirstNotFinite(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            if (FirstNotFinite(root.Transform) is { } bad) return bad;
        }
        return null;
    }

    private static string? FirstNotFinite(Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(q.X + q.Y + q.Z + q.W) || !Finite(t.LocalScale))
            return $"'{t.SceneObject.Name}' has a transform that is not finite: {p} {q} {t.LocalScale}";
        foreach (var c in t.Children)
        {
            if (FirstNotFinite(c) is { } bad) return bad;
        }
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
