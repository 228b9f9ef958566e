using System.Diagnostics;
using Soak;

/// <summary>
/// The long soak: several whole games one after another in one engine, each from the consent screen through the
/// twenty levels with the god-mode bot (the suite's soak plays one). Prints each level's simulated time, each
/// game's wall time and managed memory, and holds the log clean and memory flat after the first game to targets.
/// A new seed every run unless LOCKDOWN_SOAK_SEED is set (the seed is printed, so a failure can be replayed);
/// LOCKDOWN_SOAK_GAMES sets the count.
/// </summary>
internal sealed class SoakBenchmark : IGameBenchmark
{
    private const int DefaultGames = 5;

    /// <summary>Managed memory the later games may add to what the first one left.</summary>
    private const double MemoryMarginMb = 4;

    public int Order => 80;

    public string Name => "soak";

    public void Run(BenchReport report)
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("LOCKDOWN_SOAK_SEED"), out var s) ? s : Environment.TickCount & int.MaxValue;
        int games = int.TryParse(Environment.GetEnvironmentVariable("LOCKDOWN_SOAK_GAMES"), out var n) && n > 0 ? n : DefaultGames;
        report.Note($"soak seed {seed} (LOCKDOWN_SOAK_SEED={seed} LOCKDOWN_SOAK_GAMES={games} replays it)");
        string dataDir = Path.Combine(Path.GetTempPath(), "lockdown-soak-bench", Guid.NewGuid().ToString("N"));
        using var soak = new GameSoak(seed, dataDir);
        var clock = Stopwatch.StartNew();
        var simulated = new double[GameSoak.Levels];
        long firstGame = 0, lastGame = 0;
        int played = 0;
        try
        {
            for (int game = 1; game <= games; game++)
            {
                var started = clock.Elapsed;
                double simulatedBefore = soak.SimulatedSeconds;
                soak.Start();
                for (int level = 1; level <= GameSoak.Levels; level++)
                {
                    var result = soak.PlayLevel();
                    simulated[level - 1] += result.SimulatedSeconds;
                    played++;
                }
                long memory = GC.GetTotalMemory(forceFullCollection: true);
                if (game == 1) firstGame = memory;
                lastGame = memory;
                report.Info($"soak game {game}: wall time", (clock.Elapsed - started).TotalSeconds, "s", "0.0");
                report.Info($"soak game {game}: simulated time, menus and loading screens included", soak.SimulatedSeconds - simulatedBefore, "s", "0.0");
                report.Info($"soak game {game}: managed memory at its end", memory / 1048576.0, "MB", "0.00");
            }
        }
        catch (SoakFailure failure)
        {
            report.Note(failure.Message);
        }
        for (int level = 1; level <= GameSoak.Levels; level++)
            report.Info($"soak level {level}: mean simulated time to win", simulated[level - 1] / Math.Max(1, played / GameSoak.Levels), "s", "0.0");
        report.AtLeast("soak levels won", played, "", games * GameSoak.Levels);
        report.Info("soak wall time", clock.Elapsed.TotalSeconds, "s", "0.0");
        report.Info("soak speed", soak.SimulatedSeconds / clock.Elapsed.TotalSeconds, "x real time", "0");
        report.AtMost("soak warnings and errors logged", soak.Problems.Count, "", 0);
        foreach (var (level, entry) in soak.Problems.Take(20)) report.Note($"level {level}: {entry}");
        if (games > 1) report.AtMost("soak managed memory gained after the first game", (lastGame - firstGame) / 1048576.0, "MB", MemoryMarginMb, "0.00");
    }
}
