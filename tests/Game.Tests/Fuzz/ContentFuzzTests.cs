/*
 * Feeds damaged content, level files, replays and saved data files to the game's own loaders, and
 * fails on any case that neither plays nor is refused cleanly. The content, level and replay tests
 * leave mutation and play to a ContentFuzzer and pass its summary to one shared check. The
 * saved-file test does its own mutating: it writes a damaged pair into a temporary directory, then
 * opens that directory twice, as two starts of the game would. Seed and case count are common to
 * all four tests.
 */
using ContentFuzz;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Storage;
using Varnel;

namespace Game.Tests.Fuzz;

/// <summary>
/// Seeded mutations of the shipped content and of the saved files. The suite runs a fixed seed and count; longer
/// hunts set LOCKDOWN_FUZZ_SEED and LOCKDOWN_FUZZ_CASES, or run the benchmark command's "fuzz".
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    /// <summary>
    /// An unset or non-integer variable makes TryParse return false, and the fixed seed stands. The
    /// shared check prints the seed, so a failing run can be repeated with it.
    /// </summary>
    private static readonly int Seed = int.TryParse(Environment.GetEnvironmentVariable("LOCKDOWN_FUZZ_SEED"), out var s) ? s : 20261223;

    /// <summary>
    /// Tests take a share by integer division: at 2000 that is 2000 content cases, 50 levels, 200
    /// replays and 500 saved-file pairs.
    /// </summary>
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("LOCKDOWN_FUZZ_CASES"), out var n) ? n : 2000;

    /// <summary>
    /// xUnit builds a new instance for each test, so no fuzzer is shared between tests and Dispose
    /// ends it with its test.
    /// </summary>
    private readonly ContentFuzzer _fuzzer = new();

    public void Dispose() => _fuzzer.Dispose();

    /// <summary>
    /// Failures are checked first, so a broken case is reported by its own text before the share of
    /// refusals is judged. With 2000 tried, the rejected count must lie from 200 to 1800, both ends
    /// included.
    /// </summary>
    private static void AssertNoCaseFailedAndBothOutcomesCommon(string what, FuzzSummary run)
    {
        TestContext.Current.TestOutputHelper?.WriteLine($"{what}, seed {Seed}: {run.Tried} tried, {run.Rejected} rejected cleanly, {run.Played} played, {run.Failures.Count} failed");
        Assert.True(run.Failures.Count == 0, $"{run.Failures.Count} of {run.Tried} cases failed:\n" + string.Join("\n", run.Failures.Take(30)));
        // Both outcomes must be common, or the mutations have stopped reaching either the loader's checks or the game.
        Assert.InRange(run.Rejected, run.Tried / 10, run.Tried - run.Tried / 10);
    }

    [Fact]
    public void MutatedContentPlaysOrIsRefusedNamingTheFile()
    {
        // The unmutated range must fire, or the weapons and projectiles would never be exercised.
        var (baseline, shots) = _fuzzer.Baseline();
        Assert.Null(baseline);
        Assert.True(shots > 0, "the scripted player fired no shot");

        AssertNoCaseFailedAndBothOutcomesCommon("content", _fuzzer.Run(Seed, Cases));
    }

    [Fact]
    public void MutatedLevelFilesPlayOrAreRefusedNamingTheFileAndItsLine()
    {
        AssertNoCaseFailedAndBothOutcomesCommon("levels", _fuzzer.RunLevels(Seed, Cases / 40));
    }

    [Fact]
    public void MutatedReplaysAreRefusedWhenLoadedOrPlayWithoutFailing()
    {
        AssertNoCaseFailedAndBothOutcomesCommon("replays", _fuzzer.RunReplays(Seed, Cases / 10));
    }

    [Fact]
    public void MutatedProgressAndBindingsFilesAreReadOrKeptAsideAndTheNextStartIsClean()
    {
        var progress = "{\"level\": 3, \"levelUnlock\": 5, \"score\": 120, \"agreed\": 1}"u8.ToArray();
        var bindings = System.Text.Encoding.UTF8.GetBytes(InputSettingsFile.ToJson(GameBindings.Defaults()));
        var dir = Path.Combine(Path.GetTempPath(), "lockdown-fuzz-data-" + Guid.NewGuid().ToString("N"));
        // One generator runs through all cases, so what case 40 gets depends on the draws of the
        // 39 before it. Repeat a case by running from the start with the same seed; a higher count
        // leaves the earlier cases as they were.
        var rng = new Random(Seed);
        var failures = new List<string>();
        try
        {
            for (int i = 0; i < Cases / 4; i++)
            {
                // Anything the previous case left behind or had set aside must go, or it could
                // change how this case loads.
                if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
                Directory.CreateDirectory(dir);
                var (store, storeChange) = JsonMutator.Mutate(progress, KeyValueStore.DefaultFileName, rng);
                var (input, inputChange) = JsonMutator.Mutate(bindings, InputSettingsFile.FileName, rng);
                File.WriteAllBytes(Path.Combine(dir, KeyValueStore.DefaultFileName), store);
                File.WriteAllBytes(Path.Combine(dir, InputSettingsFile.FileName), input);
                // The first start meets the damaged files and may log errors about them. The
                // second sees whatever the first left on disk and must log none.
                for (int start = 0; start < 2; start++)
                {
                    var log = new Logger().Capture();
                    try
                    {
                        KeyValueStore.Open(dir, log);
                        InputSettingsFile.Load(dir, GameBindings.Defaults, static _ => true, log);
                    }
                    catch (Exception ex)
                    {
                        failures.Add($"case {i} ({storeChange}; {inputChange}), start {start + 1}: {ex.GetType().Name}: {ex.Message}");
                        // An exception settles the case: its log is not read and the second start
                        // is skipped, so it adds one failure, not several.
                        break;
                    }
                    foreach (var e in log.Entries)
                    {
                        if (e.Level != LogLevel.Error) continue;
                        bool named = e.Message.Contains(KeyValueStore.DefaultFileName, StringComparison.Ordinal) || e.Message.Contains(InputSettingsFile.FileName, StringComparison.Ordinal);
                        // An error is accepted only on the first start, and only if its message
                        // holds one of the two file names. Entries of other levels were passed
                        // over above.
                        if (start > 0 || !named) failures.Add($"case {i} ({storeChange}; {inputChange}), start {start + 1}: {e}");
                    }
                }
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        Assert.True(failures.Count == 0, $"{failures.Count} failures:\n" + string.Join("\n", failures.Take(30)));
    }
}
