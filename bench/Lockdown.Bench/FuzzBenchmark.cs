using ContentFuzz;

/// <summary>
/// The long run of the content fuzz: many more seeded mutations of the shipped content than the suite's fixed-seed
/// test, each refused naming its file or played for a second; then mutated level files (refused naming the file and
/// line, or played in the gameplay scene) and mutated replays (refused when loaded, or played through), a tenth and a
/// half as many. A new seed every run unless LOCKDOWN_FUZZ_SEED is set (the seed is printed, so a failure can be
/// replayed); LOCKDOWN_FUZZ_CASES sets the count of content cases.
/// </summary>
internal sealed class FuzzBenchmark : IGameBenchmark
{
    private const int DefaultCases = 20000;

    public int Order => 90;

    public string Name => "fuzz";

    public void Run(BenchReport report)
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("LOCKDOWN_FUZZ_SEED"), out var s) ? s : Environment.TickCount & int.MaxValue;
        int cases = int.TryParse(Environment.GetEnvironmentVariable("LOCKDOWN_FUZZ_CASES"), out var n) && n > 0 ? n : DefaultCases;
        report.Note($"fuzz seed {seed} (LOCKDOWN_FUZZ_SEED={seed} LOCKDOWN_FUZZ_CASES={cases} replays it)");
        using var fuzzer = new ContentFuzzer();
        Report(report, "fuzz", fuzzer.Run, seed, cases);
        Report(report, "level fuzz", fuzzer.RunLevels, seed, Math.Max(1, cases / 10));
        Report(report, "replay fuzz", fuzzer.RunReplays, seed, Math.Max(1, cases / 2));
    }

    private static void Report(BenchReport report, string name, Func<int, int, FuzzSummary> run, int seed, int cases)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = run(seed, cases);
        var elapsed = clock.Elapsed;
        report.Info($"{name} cases tried", result.Tried, "", "0");
        report.Info($"{name} cases rejected cleanly", result.Rejected, "", "0");
        report.Info($"{name} cases played cleanly", result.Played, "", "0");
        report.AtMost($"{name} cases that crashed, threw or went non-finite", result.Failures.Count, "", 0);
        report.Info($"{name} time per case", elapsed.TotalMilliseconds / Math.Max(1, result.Tried), "ms", "0.00");
        report.Below($"{name} slowest case", result.SlowestCase.TotalMilliseconds, "ms", 5000, "0");
        report.Note($"{name} slowest: " + result.SlowestWhat);
        foreach (var failure in result.Failures.Take(20)) report.Note(failure);
    }
}
