/*
 * Runs four chains side by side, each with its own folder and its own succession of child
 * processes. Within a chain, RunAndKill starts a child and ends it, then CheckFiles reads what is
 * left on disk. The child reports "start n" and "saved n" on its standard output, and the highest
 * number reported saved is carried from run to run as the least that the files must hold. Problems
 * are collected as text and asserted once at the end.
 */
using System.Diagnostics;
using System.Text.Json;
using Platform.Input;
using Platform.Storage;
using Varnel;

namespace Game.Tests.Shell;

/// <summary>
/// A child process saves progress and the bindings file over and over and is killed at random moments, a hundred
/// times, each start carrying on from what the last one left. No kill may leave a file that cannot be read whole or
/// that holds less progress than a save the child had finished.
/// </summary>
public sealed class SaveKillTests : IDisposable
{
    private const int Chains = 4;
    private const int KillsPerChain = 25;

    /// <summary>
    /// The GUID keeps test runs on the same machine out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lockdown-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task KillingTheProcessMidSaveNeverLosesEarlierProgressOrTheBindings()
    {
        // Each chain has a fixed seed (7919, 15838 and so on), so its delays repeat from run to
        // run, though where a kill lands still depends on timing.
        var chains = await Task.WhenAll(Enumerable.Range(0, Chains).Select(c => Chain(Path.Combine(_root, $"chain-{c}"), new Random(7919 * (c + 1)))));
        var problems = chains.SelectMany(c => c.Problems).ToList();
        int unfinished = chains.Sum(c => c.UnfinishedSaves);
        // The unfinished count shows how many kills really fell inside a save; it is reported, not
        // asserted.
        TestContext.Current.TestOutputHelper?.WriteLine($"{chains.Sum(c => c.Kills)} kills, {unfinished} left a save unfinished, {problems.Count} lost or unreadable");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        // Guards against a child that hardly saves: more than 25 saves over 25 runs means that
        // some run got past its first.
        Assert.All(chains, c => Assert.True(c.Saved > KillsPerChain, $"only {c.Saved} saves in {KillsPerChain} runs"));
    }

    private sealed record ChainResult(List<string> Problems, int Kills, int Saved, int UnfinishedSaves);

    /// <summary>
    /// Stops after the first run with a problem, since later runs would start from damaged files;
    /// that run is still counted.
    /// </summary>
    private static async Task<ChainResult> Chain(string dir, Random rng)
    {
        var problems = new List<string>();
        int acknowledged = 0, unfinished = 0, kills = 0;
        for (; kills < KillsPerChain && problems.Count == 0; kills++)
        {
            // The upper bound is exclusive, so the extra wait is 0 to 24 ms.
            var (started, saved, errors) = await RunAndKill(dir, rng.Next(0, 25));
            string at = $"{Path.GetFileName(dir)}, run {kills + 1}";
            // Compared before acknowledged is raised below, so this sets the child's starting
            // point against the saves of earlier runs.
            if (started < acknowledged) problems.Add($"{at}: started from progress {started} after save {acknowledged} had finished");
            if (errors.Length > 0) problems.Add($"{at}: {errors.Trim()}");
            acknowledged = Math.Max(acknowledged, saved);
            // A temporary file left behind means that the kill came before it replaced the real
            // one. That is expected and counted, not a problem.
            if (File.Exists(SafeFile.TempOf(Path.Combine(dir, KeyValueStore.DefaultFileName)))
                || File.Exists(SafeFile.TempOf(Path.Combine(dir, InputSettingsFile.FileName))))
                unfinished++;
            if (CheckFiles(dir, acknowledged) is { } bad) problems.Add($"{at}: {bad}");
        }
        return new ChainResult(problems, kills, acknowledged, unfinished);
    }

    /// <summary>What the files hold after a kill: at least the last finished save, at most the one after it.</summary>
    private static string? CheckFiles(string dir, int acknowledged)
    {
        try
        {
            using var progress = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, KeyValueStore.DefaultFileName)));
            int level = progress.RootElement.GetProperty(Preference.LevelUnlockKey).GetInt32();
            int score = progress.RootElement.GetProperty(Preference.ScoreKey).GetInt32();
            // One save more is allowed because the kill can fall after the write but before the
            // report: after save 12, levels 12 and 13 pass, 11 and 14 fail.
            if (level < acknowledged || level > acknowledged + 1) return $"progress.json holds level {level} after save {acknowledged}";
            // Level and score may be one save apart: level 13 goes with score 130, or with 120 if
            // the kill came between the two.
            if (score != level * 10 && score != (level - 1) * 10) return $"progress.json holds level {level} with score {score}";
            var bindings = InputSettingsFile.Parse(File.ReadAllBytes(Path.Combine(dir, InputSettingsFile.FileName)), static _ => true);
            // The dead zone carries the variant in thousandths, so 0.012 gives 12; rounding
            // removes the float error.
            int variant = (int)MathF.Round(bindings.Axes[InputNames.Horizontal].DeadZone * 1000);
            if (variant != SaveFixture.Bindings.Variant(acknowledged) && variant != SaveFixture.Bindings.Variant(acknowledged + 1))
                return $"input.json holds the bindings of save {variant} (mod {SaveFixture.Bindings.Variants}) after save {acknowledged}";
            // A file set aside shows that the child found it unreadable, even if a good one has
            // replaced it since.
            var leftovers = Directory.GetFiles(dir).Select(Path.GetFileName).Where(f => f!.Contains(".corrupt-") || f.EndsWith(InputSettingsFile.BrokenSuffix)).ToList();
            return leftovers.Count == 0 ? null : "files were kept aside as unreadable: " + string.Join(", ", leftovers);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            // Returned as text, not thrown, so that Chain can add the folder and the run number.
            return $"{ex.GetType().Name}: {ex.Message}";
        }
    }

    /// <summary>Starts the child, lets it finish one save, waits <paramref name="delayMs"/> more and kills it.</summary>
    private static async Task<(int Started, int Saved, string Errors)> RunAndKill(string dir, int delayMs)
    {
        // Prefers the dotnet host named by the environment, then whichever one is on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SaveFixture.dll"));
        info.ArgumentList.Add(dir);
        using var child = Process.Start(info)!;
        // Read alongside the output, so that a full error pipe cannot block the child.
        var errors = child.StandardError.ReadToEndAsync();
        // Stays -1 if the child never reports a start, which Chain then records as a problem.
        int started = -1, saved = 0;
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try
        {
            while (saved == 0 && await child.StandardOutput.ReadLineAsync(limit.Token) is { } line) Read(line);
            await Task.Delay(delayMs, limit.Token);
        }
        finally
        {
            // In a finally block, so that a timeout leaves no child running. Lines already in the
            // pipe outlive the kill and are read below, so a save reported just before it still
            // counts.
            child.Kill();
        }
        while (await child.StandardOutput.ReadLineAsync(limit.Token) is { } line) Read(line);
        await child.WaitForExitAsync(limit.Token);
        return (started, saved, await errors);

        // The last "saved" line wins, and lines of any other shape are ignored.
        void Read(string line)
        {
            var parts = line.Split(' ');
            if (parts is ["start", var n]) started = int.Parse(n);
            else if (parts is ["saved", var m]) saved = int.Parse(m);
        }
    }
}
