using System.Numerics;
using Platform.Ads;
using Platform.App;
using Platform.Diagnostics;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;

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
    private readonly Dictionary<string, byte[]> _originals;

    public ContentFuzzer()
    {
        CopyDirectory(ContentPaths.Find(), _root);
        // The animator controller is built into the program, not read from the content folder.
        _files = Directory.GetFiles(_root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("animation/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        _originals = _files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(_root, f)));
    }

    public void Dispose()
    {
        Directory.Delete(_root, recursive: true);
        var data = _root + "-data";
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    private sealed class NoLauncher : IProcessLauncher
    {
        public void Start(System.Diagnostics.ProcessStartInfo info)
        {
        }
    }

    /// <summary>Plays the content unmutated: null and the shots fired, or what went wrong.</summary>
    public (string? Problem, int Shots) Baseline() => (Play("", -1, out int shots), shots);

    public FuzzSummary Run(int seed, int cases)
    {
        var rng = new Random(seed);
        var failures = new List<string>();
        int rejected = 0;
        var slowest = TimeSpan.Zero;
        string slowestWhat = "";
        for (int i = 0; i < cases; i++)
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
            var full = Path.Combine(_root, file);
            File.WriteAllBytes(full, bytes);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                var problem = Play(file, i, out _, out bool refused);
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

    private string? Play(string file, int seed, out int shots) => Play(file, seed, out shots, out _);

    /// <summary>Null when the case passes (refused cleanly or played cleanly); otherwise what went wrong.</summary>
    private string? Play(string file, int seed, out int shots, out bool refused)
    {
        int fired = 0;
        shots = 0;
        refused = false;
        GameHost game;
        try
        {
            game = new GameHost(seed, _root);
            // What the shell gives every run: a progress store (fresh each case), the ad service, and application
            // services whose links open nothing.
            var data = _root + "-data";
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            game.Engine.SetService(KeyValueStore.Open(data, game.Engine.Log));
            DesktopAdService.Install(game.Engine, new AdSettings());
            game.Engine.SetService<IAppServices>(new AppServices(new NoLauncher(), game.Engine.Log));
            var input = new ScriptedInputDevice();
            input.SetAxis(InputNames.Horizontal, 1);
            game.Engine.Input.AddDevice(input);
            // A mutated scene is played itself; anything else is played in the range, which uses every template.
            var list = game.Host.Scenes.BuildList;
            var scene = list.Entries.FirstOrDefault(e => string.Equals(e.File, file, StringComparison.Ordinal)) ?? list.Find("firing-range")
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
