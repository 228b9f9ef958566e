using System.Diagnostics;
using Platform.Headless;
using Platform.Input;
using Platform.Scenes;
using Varnel;

/// <summary>
/// The firing range with the autopilot playing, headless: engine, physics, weapons, projectiles, navigation and
/// animation together, without drawing. A warm-up, then five minutes of game time: a timed span, a span whose every
/// frame's allocations are counted over all threads, and the rest for gen-2 collections.
/// </summary>
public sealed class FiringRangeBenchmark : IGameBenchmark
{
    private const int Timed = 3000;
    private const int Counted = 600;
    private static readonly int Total = HeadlessHost.FramesFor(300);

    public int Order => 0;

    public string Name => "range";

    public void Run(BenchReport report)
    {
        var game = new GameHost(seed: 1, captureLog: true);
        game.Engine.Input.AddDevice(new RangeAutoplay());
        game.Load("firing-range");
        var player = game.Engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!;
        int shots = 0;
        player.OnFire += _ => shots++;
        var watch = new SpawnWatch(game.Engine);

        var warm = WarmUp.Run(() => game.Step(1));
        report.Note($"range: {warm.Describe()}");
        int gen2 = GC.CollectionCount(2);

        var times = new FrameTimes(Timed);
        var clock = new Stopwatch();
        for (int i = 0; i < Timed; i++)
        {
            clock.Restart();
            game.Step(1);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }

        long allBytes = 0, quietBytes = 0, quietMax = 0;
        int quietFrames = 0;
        int shotsBefore = shots;
        bool busyBefore = true;
        watch.Look();
        for (int i = 0; i < Counted; i++)
        {
            int shotsThen = shots;
            long before = GC.GetTotalAllocatedBytes(precise: true);
            game.Step(1);
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
            allBytes += bytes;
            // A spawn's first-frame hooks run in the frame after it; a sword swing or a weapon switch is a shot or a
            // spawn in all but name (its routines start, a weapon object is shown).
            bool busy = watch.Look() || shots != shotsThen || Acting(player);
            bool followsBusy = busyBefore;
            busyBefore = busy;
            if (busy || followsBusy) continue;
            quietFrames++;
            quietBytes += bytes;
            quietMax = Math.Max(quietMax, bytes);
        }
        int countedShots = shots - shotsBefore;

        game.Step(Total - Timed - Counted);
        int gen2Collections = GC.CollectionCount(2) - gen2;

        // What a shot costs beyond a quiet frame: the shot, its flash, sounds, impacts and texts, and the swings and
        // switches of the same span.
        double quietMean = quietFrames == 0 ? 0 : quietBytes / (double)quietFrames;
        double perShot = countedShots == 0 ? 0 : (allBytes - quietMean * Counted) / countedShots;
        report.Info("range.frame.mean", times.Mean, "ms");
        report.Info("range.frame.p99", times.P99, "ms");
        report.Below("range.bytes-per-frame", allBytes / (double)Counted, "B", 512, "0");
        report.AtMost("range.bytes-per-quiet-frame.max", quietMax, "B", 0);
        report.Info("range.quiet-frames", quietFrames, $"of {Counted} (no shot, swing, weapon switch or spawn in it or the frame before)", "0");
        report.Info("range.bytes-per-quiet-frame.mean", quietMean, "B", "0");
        report.Info("range.bytes-per-shot", perShot, $"B ({countedShots} shots in {Counted} frames; the swings and weapon switches between them counted in)", "0");
        report.AtMost("range.gen2-collections-5min", gen2Collections, "", 0);
        int problems = game.Engine.Log.Entries.Count(e => e.Level != Platform.Diagnostics.LogLevel.Info);
        if (problems > 0) report.Note($"range: {problems} warnings or errors in the log");

        // The same play with the follow camera's confinement walls off, which sets the camera's own cost apart.
        var free = new GameHost(seed: 1, captureLog: true);
        free.Engine.Input.AddDevice(new RangeAutoplay());
        free.Load("firing-range");
        free.Engine.ActiveScene.Find("Main Camera")!.GetComponent<VarnelCamera>()!.UseConfinement = false;
        free.Step(warm.Frames);
        long freeBytes = 0;
        for (int i = 0; i < Counted; i++)
        {
            long before = GC.GetTotalAllocatedBytes(precise: true);
            free.Step(1);
            freeBytes += GC.GetTotalAllocatedBytes(precise: true) - before;
        }
        report.Info("range.no-confinement.bytes-per-frame", freeBytes / (double)Counted, "B", "0");
    }

    private static bool Acting(Subject player) =>
        player.IsSwitchingWeapons || player.GetCurrentWeaponComponent() is { DoingMeleeSwing: true };
}
