using System.Numerics;
using Platform.Diagnostics;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;

namespace Game.Tests.Fuzz;

/// <summary>
/// Seeded mutations of the shipped content, each loaded into a fresh game and played for a second with the trigger
/// held and the weapons cycling. Every case either runs with no exception logged and every transform finite, or is
/// refused with a message that names the mutated file.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("LOCKDOWN_FUZZ_SEED"), out var s) ? s : 20261223;
    private const int Frames = 60;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "lockdown-fuzz-" + Guid.NewGuid().ToString("N"));

    public ContentFuzzTests() => CopyDirectory(ContentPaths.Find(), _root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>The suite runs a fixed seed and count; longer hunts set LOCKDOWN_FUZZ_SEED and LOCKDOWN_FUZZ_CASES.</summary>
    public static int Cases => int.TryParse(Environment.GetEnvironmentVariable("LOCKDOWN_FUZZ_CASES"), out var n) ? n : 2000;

    [Fact]
    public void MutatedContentPlaysOrIsRefusedNamingTheFile()
    {
        // The animator controller is built into the program, not read from the content folder.
        var files = Directory.GetFiles(_root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("animation/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        var originals = files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(_root, f)));
        // The unmutated range must fire, or the weapons and projectiles would never be exercised.
        Assert.Null(Play("", -1, out int shots));
        Assert.True(shots > 0, "the scripted player fired no shot");
        var rng = new Random(Seed);
        var failures = new List<string>();
        for (int i = 0; i < Cases; i++)
        {
            // The scene holds most of the content, so it is mutated more often than any one template.
            var file = rng.Next(3) == 0 ? "scenes/firing-range.json" : files[rng.Next(files.Length)];
            var (bytes, what) = JsonMutator.Mutate(originals[file], rng);
            for (int extra = rng.Next(3); extra > 0; extra--)
            {
                try
                {
                    var (more, also) = JsonMutator.Mutate(bytes, rng);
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
            try
            {
                if (Play(file, i, out _) is { } problem) failures.Add($"case {i}, {file}, {what}: {problem}");
            }
            finally
            {
                File.WriteAllBytes(full, originals[file]);
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {Cases} cases failed:\n" + string.Join("\n", failures.Take(30)));
    }

    [Fact]
    public void MutatedProgressAndBindingsFilesAreReadOrKeptAsideAndTheNextStartIsClean()
    {
        var progress = "{\"level\": 3, \"levelUnlock\": 5, \"score\": 120, \"agreed\": 1}"u8.ToArray();
        var bindings = System.Text.Encoding.UTF8.GetBytes(InputSettingsFile.ToJson(InputBindings.Defaults()));
        var dir = Path.Combine(_root, "data");
        var rng = new Random(Seed);
        var failures = new List<string>();
        for (int i = 0; i < Cases / 4; i++)
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
            var (store, storeChange) = JsonMutator.Mutate(progress, rng);
            var (input, inputChange) = JsonMutator.Mutate(bindings, rng);
            File.WriteAllBytes(Path.Combine(dir, KeyValueStore.DefaultFileName), store);
            File.WriteAllBytes(Path.Combine(dir, InputSettingsFile.FileName), input);
            for (int start = 0; start < 2; start++)
            {
                var log = new Logger().Capture();
                try
                {
                    KeyValueStore.Open(dir, log);
                    InputSettingsFile.Load(dir, static _ => true, log);
                }
                catch (Exception ex)
                {
                    failures.Add($"case {i} ({storeChange}; {inputChange}), start {start + 1}: {ex.GetType().Name}: {ex.Message}");
                    break;
                }
                foreach (var e in log.Entries)
                {
                    if (e.Level != LogLevel.Error) continue;
                    bool named = e.Message.Contains(KeyValueStore.DefaultFileName, StringComparison.Ordinal) || e.Message.Contains(InputSettingsFile.FileName, StringComparison.Ordinal);
                    if (start > 0 || !named) failures.Add($"case {i} ({storeChange}; {inputChange}), start {start + 1}: {e}");
                }
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} failures:\n" + string.Join("\n", failures.Take(30)));
    }

    /// <summary>Null when the case passes; otherwise what went wrong.</summary>
    private string? Play(string file, int seed, out int shots)
    {
        int fired = 0;
        shots = 0;
        GameHost game;
        try
        {
            game = new GameHost(seed, _root);
            var input = new ScriptedInputDevice();
            input.SetAxis(InputNames.Horizontal, 1);
            game.Engine.Input.AddDevice(input);
            game.Host.Scenes.LoadNow(game.Host.Scenes.BuildList.Find("firing-range") ?? throw new SceneDataException(SceneList.FileName, "$.scenes", "no firing-range"));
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
