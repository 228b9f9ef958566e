using System.Diagnostics;
using Varnel;

/// <summary>
/// 300 armed soldiers on two teams moving and firing at each other among walls, headless (simulation only):
/// frame times with physics on one thread (the headline) and on Jitter's worker threads, and how many
/// physics-driven projectiles were in flight at once.
/// </summary>
public sealed class StressBenchmark : IGameBenchmark
{
    private const int Warmup = 180;
    private const int Timed = 600;

    public int Order => 10;

    public string Name => "stress";

    public void Run(BenchReport report)
    {
        StressScene.Register();
        string json = StressScene.Json();
        Measure(report, json, multiThreaded: false, "stress");
        Measure(report, json, multiThreaded: true, "stress.mt");
    }

    private static void Measure(BenchReport report, string json, bool multiThreaded, string name)
    {
        var game = new GameHost(seed: 1, captureLog: true);
        game.Physics.MultiThreaded = multiThreaded;
        game.Host.LoadJson(json, "stress scene");
        game.Step(Warmup);

        var times = new FrameTimes(Timed);
        var clock = new Stopwatch();
        int peak = 0;
        long inFlight = 0;
        for (int i = 0; i < Timed; i++)
        {
            clock.Restart();
            game.Step(1);
            times.Add(clock.Elapsed.TotalMilliseconds);
            int flying = CountFlying(game);
            inFlight += flying;
            peak = Math.Max(peak, flying);
        }

        report.Below(name + ".frame.median", times.Median, "ms", 8);
        report.Below(name + ".frame.p99", times.P99, "ms", 12);
        if (multiThreaded) return;
        report.Info(name + ".frame.mean", times.Mean, "ms");
        report.AtLeast(name + ".projectiles-in-flight.peak", peak, "", 1000);
        report.Info(name + ".projectiles-in-flight.mean", inFlight / (double)Timed, "", "0");
        int problems = game.Engine.Log.Entries.Count(e => e.Level != Platform.Diagnostics.LogLevel.Info);
        if (problems > 0) report.Note($"{name}: {problems} warnings or errors in the log, first: {game.Engine.Log.Entries.First(e => e.Level != Platform.Diagnostics.LogLevel.Info).Message}");
    }

    private static int CountFlying(GameHost game)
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
