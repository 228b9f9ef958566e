using System.Diagnostics;
using Lockdown;
using Platform.Headless;
using Platform.Scenes;
using Platform.Timing;
using Soak;

/// <summary>
/// How fast the game simulates each level headless: the level run of "--level N --autoplay --god", the bot walking
/// into the rooms as it reaches them, stepped at 60 frames and 50 physics steps per simulated second on the game
/// thread alone (physics single-threaded). One line per level, and the slowest against the target.
/// </summary>
internal sealed class LevelSpeedBenchmark : IGameBenchmark
{
    /// <summary>Simulated seconds per wall second the slowest level must reach.</summary>
    private const double Target = 50;

    public int Order => 70;

    public string Name => "levels";

    public void Run(BenchReport report)
    {
        report.Note($"{1 / HeadlessHost.DefaultFrameTime:0} frames and {1 / GameTime.DefaultFixedDeltaTime:0} physics steps per simulated second");
        // A first run untimed: the code the levels share is compiled on its first use, which is not simulation.
        Measure(1, report: null);
        (int Level, double Speed, int Peak)? slowest = null;
        for (int level = 1; ; level++)
        {
            var measured = Measure(level, report);
            if (measured is not { } m) break;
            if (slowest is null || m.Speed < slowest.Value.Speed) slowest = m;
        }
        if (slowest is { Peak: 0 }) report.Note("no enemy was alive in the slowest level: its figure says little about fights");
        if (slowest is { } worst)
            report.AtLeast($"level simulation speed, slowest (level {worst.Level}, peak {worst.Peak} enemies alive)", worst.Speed, "x real time", Target);
    }

    /// <summary>Plays one level to its end and reports it, unless no report is given; null when the scene holds no such level.</summary>
    private static (int Level, double Speed, int Peak)? Measure(int level, BenchReport? report)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "lockdown-level-bench", Guid.NewGuid().ToString("N"));
        var errors = new StringWriter();
        var options = new LaunchOptions { Headless = true, Level = level, Autoplay = true, God = true, Seed = level, DataDir = dataDir };
        var start = GameStart.Open(options, TextWriter.Null, errors, echoLog: false);
        try
        {
            if (start?.Run is not { } run)
            {
                // Past the last level the run is refused; anything else refused is worth seeing.
                if (report is not null && !errors.ToString().StartsWith($"lockdown: there is no level {level}:", StringComparison.Ordinal)) report.Note(errors.ToString().Trim());
                return null;
            }
            var game = start.Game;
            int peak = 0;
            // The first frame builds the level and its navigation surface: loading, not simulation.
            game.Step(1);
            var player = game.Engine.Enabled<GameManager>().FirstOrDefault()?.ply;
            double from = run.Seconds;
            var clock = Stopwatch.StartNew();
            while (!run.Finished)
            {
                game.Step(1);
                peak = Math.Max(peak, GameSoak.EnemiesAlive(game.Engine, player));
            }
            var wall = clock.Elapsed;
            double speed = (run.Seconds - from) / wall.TotalSeconds;
            report?.Info($"level {level} simulation speed ({run.Summary}; peak {peak} enemies alive)", speed, "x real time", "0");
            return (level, speed, peak);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }
}
