using ContentFuzz;

/// <summary>
/// The long run of the content fuzz: many more seeded mutations of the shipped content than the suite's fixed-seed
/// test, each refused naming its file or played for a second. A new seed every run unless LOCKDOWN_FUZZ_SEED is set
/// (the seed is printed, so a failure can be replayed); LOCKDOWN_FUZZ_CASES sets the count.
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
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var run = fuzzer.Run(seed, cases);
        var elapsed = clock.Elapsed;
        report.Info("fuzz cases tried", run.Tried, "", "0");
        report.Info("fuzz cases rejected cleanly naming file and path", run.Rejected, "", "0");
        report.Info("fuzz cases played 60 frames cleanly", run.Played, "", "0");
        report.AtMost("fuzz cases that crashed, threw or went non-finite", run.Failures.Count, "", 0);
        report.Info("fuzz time per case", elapsed.TotalMilliseconds / Math.Max(1, run.Tried), "ms", "0.00");
        report.Below("fuzz slowest case", run.SlowestCase.TotalMilliseconds, "ms", 5000, "0");
        report.Note("slowest: " + run.SlowestWhat);
        foreach (var failure in run.Failures.Take(20)) report.Note(failure);
    }
}
