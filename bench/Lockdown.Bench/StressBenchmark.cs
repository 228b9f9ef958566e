using System.Diagnostics;
using Varnel;

/// <summary>
/// 300 armed soldiers on two teams moving and firing at each other among walls, headless (simulation only): as
/// fighting enemies with their brains and navigation (the headline, physics on one thread and on Jitter's worker
/// threads) and driven by scripted input (steady fire from every soldier, no brains): frame times, how many
/// physics-driven projectiles were in flight at once, and what the frames allocated.
/// </summary>
public sealed class StressBenchmark : IGameBenchmark
{
    private const int Timed = 600;
    private const double MedianTarget = 5;
    private const double P99Target = 8;

    public int Order => 10;

    public string Name => "stress";

    public void Run(BenchReport report)
    {
        string enemies = StressScene.Json(brains: true);
        Measure(report, enemies, multiThreaded: false, "stress");
        Measure(report, enemies, multiThreaded: true, "stress.mt");
        Measure(report, StressScene.Json(brains: false), multiThreaded: false, "stress.scripted");
    }

    private static void Measure(BenchReport report, string json, bool multiThreaded, string name)
    {
        var game = new GameHost(seed: 1, captureLog: true);
        StressScene.AddTo(game);
        game.Physics.MultiThreaded = multiThreaded;
        game.Host.LoadJson(json, "stress scene");
        var warm = WarmUp.Run(() => game.Step(1));
        report.Note($"{name}: {warm.Describe()}");

        var times = new FrameTimes(Timed);
        var clock = new Stopwatch();
        int peak = 0;
        long inFlight = 0;
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < Timed; i++)
        {
            clock.Restart();
            game.Step(1);
            times.Add(clock.Elapsed.TotalMilliseconds);
            int flying = CountFlying(game);
            inFlight += flying;
            peak = Math.Max(peak, flying);
        }

        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        gen0 = GC.CollectionCount(0) - gen0;
        gen2 = GC.CollectionCount(2) - gen2;

        report.Below(name + ".frame.median", times.Median, "ms", MedianTarget);
        report.Below(name + ".frame.p99", times.P99, "ms", P99Target);
        if (multiThreaded) return;
        report.Info(name + ".frame.mean", times.Mean, "ms");
        int fighting = game.Engine.AllComponents.Count(c => c is Intellect { MyMood: Intellect.Mood.Combat });
        if (fighting > 0) report.Info(name + ".enemies-in-combat", fighting, $"of {StressScene.Soldiers}", "0");
        report.AtLeast(name + ".projectiles-in-flight.peak", peak, "", 1000);
        report.Info(name + ".projectiles-in-flight.mean", inFlight / (double)Timed, "", "0");
        // Every frame fires dozens of shots, so these are the cost of shooting, not of a quiet frame.
        report.Info(name + ".bytes-per-frame", allocated / (double)Timed, "B", "0");
        report.Info(name + ".collections", gen0, $"gen-0, {gen2} gen-2 in {Timed} frames", "0");
        int problems = game.Engine.Log.Entries.Count(e => e.Level != Platform.Diagnostics.LogLevel.Info);
        if (problems > 0) report.Note($"{name}: {problems} warnings or errors in the log, first: {game.Engine.Log.Entries.First(e => e.Level != Platform.Diagnostics.LogLevel.Info).Message}");
    }

    /// <summary>Physics-driven bullets in flight now.</summary>
    public static int CountFlying(GameHost game)
    {
        int n = 0;
        foreach (var c in game.Engine.AllComponents)
        {
            if (c is Projectile { IsLaunched: true, IsFinished: false, IsActiveAndEnabled: true } p
                && p.Stats.weaponType == ProjectileStats.WeaponType.Standard && p.Stats.UsePhysics) n++;
        }
        return n;
    }
}
