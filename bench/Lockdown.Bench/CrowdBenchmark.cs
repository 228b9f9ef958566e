using System.Diagnostics;
using Lockdown;
using Platform.Headless;
using Platform.Scenes;
using Soak;
using Varnel;

/// <summary>
/// Crowds, headless. The stress field with 100, 200, 500 and 1,000 fighting enemies (the stress scene's brains:
/// sight 32, no field of view; their rifles and bullets) on one thread, the 1,000 again with physics on Jitter's
/// workers, and how the frame grows with the crowd (the exponent of a least-squares line through log frame against
/// log enemies). The crowd's own data spreads its thinking over frames, as a level would for a crowd this size.
/// Then memory: a wave of 2,000 sent into room A of level 9 by its own spawners from the level's enemy templates,
/// the player (in god mode) standing in it, with the peak of the managed heap and of the process's memory, and the
/// worst frame while they fight.
/// </summary>
public sealed class CrowdBenchmark : IGameBenchmark
{
    private const int Timed = 600;
    private const double FrameBudget = 16.7;
    private const double ThreadGainTarget = 1.5;
    private const double GrowthTarget = 1.2;
    private const int RoomCrowd = 2000;
    private const int RoomLevel = 9;
    private const string Room = "Room A";
    private const double MemoryTargetMb = 1024;
    private const double Mb = 1024 * 1024;
    private const double RoomFrameTarget = 100;
    private static readonly int RoomFrames = HeadlessHost.FramesFor(5);
    private const int SettlingFrames = 10;

    /// <summary>Each brain looks round every fourth decision and rests two frames between decisions.</summary>
    public static readonly StressScene.Cadence CrowdCadence = new(SenseFrequency: 4, IgnoreUpdates: 2);

    private static readonly int[] Sizes = [100, 200, 500, 1000];

    public int Order => 12;

    public string Name => "crowd";

    public void Run(BenchReport report)
    {
        // First, while the process holds nothing of the crowds below.
        RoomMemory(report);
        report.Note($"crowd: brains look round every {CrowdCadence.SenseFrequency} decisions and rest {CrowdCadence.IgnoreUpdates} frames between them");
        var medians = new double[Sizes.Length];
        var rows = new List<string>();
        for (int i = 0; i < Sizes.Length; i++)
        {
            var m = Measure(Sizes[i], multiThreaded: false);
            medians[i] = m.Median;
            report.Note($"crowd: {Sizes[i]} enemies: {m.Warm.Describe()}");
            rows.Add(Row($"{Sizes[i],7}", m, Sizes[i]));
        }
        double single = medians[^1];
        var mt = Measure(Sizes[^1], multiThreaded: true);
        report.Note($"crowd: {Sizes[^1]} enemies, multi-threaded physics: {mt.Warm.Describe()}");
        rows.Add(Row($"{Sizes[^1],4} mt", mt, Sizes[^1]));
        report.Note("crowd: enemies  median ms  p99 ms  us per enemy  in combat  bullets in flight (peak)");
        foreach (var row in rows) report.Note("crowd: " + row);
        report.Below("crowd.1000.frame.median", single, "ms", FrameBudget);
        report.Below("crowd.1000.mt.frame.median", mt.Median, "ms", FrameBudget);
        report.AtLeast("crowd.1000.mt.speed-up", single / mt.Median, "x (single / multi-threaded)", ThreadGainTarget, "0.00");
        report.AtMost("crowd.growth.exponent", GrowthExponent(Sizes, medians), "", GrowthTarget, "0.00");
    }

    private static string Row(string label, Figures m, int enemies) =>
        $"{label}  {m.Median,9:0.000}  {m.P99,6:0.000}  {m.Median * 1000 / enemies,12:0.0}  {m.Fighting,9}  {m.PeakFlying,24}";

    private readonly record struct Figures(double Median, double P99, int Fighting, int PeakFlying, WarmUp.Result Warm);

    private static Figures Measure(int enemies, bool multiThreaded)
    {
        var game = new GameHost(seed: 1, captureLog: true);
        StressScene.AddTo(game);
        game.Physics.MultiThreaded = multiThreaded;
        game.Host.LoadJson(StressScene.Json(brains: true, enemies, CrowdCadence), "crowd scene");
        var warm = WarmUp.Run(() => game.Step(1));
        var times = new FrameTimes(Timed);
        var clock = new Stopwatch();
        int peak = 0;
        for (int i = 0; i < Timed; i++)
        {
            clock.Restart();
            game.Step(1);
            times.Add(clock.Elapsed.TotalMilliseconds);
            peak = Math.Max(peak, StressBenchmark.CountFlying(game));
        }
        int fighting = 0;
        foreach (var brain in game.Engine.Enabled<Intellect>())
        {
            if (brain.MyMood == Intellect.Mood.Combat) fighting++;
        }
        return new Figures(times.Median, times.P99, fighting, peak, warm);
    }

    /// <summary>The slope of the least-squares line through (log n, log t).</summary>
    private static double GrowthExponent(IReadOnlyList<int> sizes, IReadOnlyList<double> times)
    {
        int n = sizes.Count;
        double sx = 0, sy = 0, sxx = 0, sxy = 0;
        for (int i = 0; i < n; i++)
        {
            double x = Math.Log(sizes[i]), y = Math.Log(times[i]);
            sx += x;
            sy += y;
            sxx += x * x;
            sxy += x * y;
        }
        return (n * sxy - sx * sy) / (n * sxx - sx * sx);
    }

    private static void RoomMemory(BenchReport report)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        long baseline = process.WorkingSet64;
        string dataDir = Path.Combine(Path.GetTempPath(), "lockdown-crowd-bench", Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, Level = RoomLevel, God = true, Seed = RoomLevel, DataDir = dataDir };
        var errors = new StringWriter();
        var start = GameStart.Open(options, TextWriter.Null, errors, echoLog: false);
        try
        {
            if (start is null)
            {
                report.Note($"crowd: level {RoomLevel} did not start: {errors.ToString().Trim()}");
                return;
            }
            var game = start.Game;
            game.Step(2);
            var trigger = game.Engine.Enabled<SpawnTrigger>().FirstOrDefault(t => t.SceneObject.Name == Room);
            var player = game.Engine.Enabled<GameManager>().FirstOrDefault()?.ply;
            if (trigger is null || player is null)
            {
                report.Note($"crowd: level {RoomLevel} has no {Room} or no player");
                return;
            }
            int points = SendCrowdFrom(trigger, RoomCrowd);
            // Into the room: its trigger sees the player at the next physics step and copies its spawners, which
            // send their one wave at their first frame.
            player.Transform.Position = trigger.Transform.Position;
            var clock = new Stopwatch();
            double spawnFrame = 0, worst = 0, settled = 0;
            int frames = 0, alive = 0;
            long peakManaged = 0, peakHeap = 0, peakWorkingSet = 0, peakPrivate = 0;
            var spawnAllocations = new AllocationSamples();
            var listener = new AllocationListener(spawnAllocations);
            while (frames < RoomFrames && game.Engine.Time.FrameCount < RoomFrames * 2)
            {
                clock.Restart();
                game.Step(1);
                double ms = clock.Elapsed.TotalMilliseconds;
                int now = GameSoak.EnemiesAlive(game.Engine, player);
                if (now >= RoomCrowd && alive < RoomCrowd) spawnFrame = ms;
                else if (alive >= RoomCrowd)
                {
                    worst = Math.Max(worst, ms);
                    if (frames >= SettlingFrames) settled = Math.Max(settled, ms);
                }
                alive = now;
                if (alive >= RoomCrowd) frames++;
                if (frames == SettlingFrames) listener.Dispose();
                process.Refresh();
                peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
                peakHeap = Math.Max(peakHeap, GC.GetGCMemoryInfo().HeapSizeBytes);
                peakWorkingSet = Math.Max(peakWorkingSet, process.WorkingSet64);
                peakPrivate = Math.Max(peakPrivate, process.PrivateMemorySize64);
            }
            listener.Dispose();
            report.Note($"crowd: level {RoomLevel}, {Room}: a wave of {RoomCrowd} from its spawners over its {points} spawn points; {alive} enemies alive after {frames} frames with the whole crowd; " +
                        $"process working set {baseline / Mb:0} MB before the level");
            report.Note($"crowd: the spawn frame {spawnFrame:0.0} ms; after it the worst frame {worst:0.0} ms, and {settled:0.0} ms once the crowd has pushed itself apart ({SettlingFrames} frames on)");
            report.Note($"crowd: peaks: managed {peakManaged / Mb:0} MB (GC heap {peakHeap / Mb:0} MB), private {peakPrivate / Mb:0} MB, working set {peakWorkingSet / Mb:0} MB");
            foreach (var (type, bytes) in spawnAllocations.Top(8))
                report.Note($"crowd: the spawn and its {SettlingFrames} frames allocate about {bytes / Mb:0.0} MB of {type}");
            report.Below("crowd.2000.room.memory", Math.Max(peakWorkingSet, peakPrivate) / Mb, "MB", MemoryTargetMb, "0");
            report.Below("crowd.2000.room.frame.worst", worst, "ms", RoomFrameTarget, "0.0");
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Makes the room's spawner templates send one wave of <paramref name="crowd"/> between them, of the kinds the
    /// level gives the room, from the room's own spawn points. Returns the number of points.
    /// </summary>
    private static int SendCrowdFrom(SpawnTrigger trigger, int crowd)
    {
        var templates = new List<Spawner>();
        foreach (var prefab in trigger.SpawnerPrefabs)
        {
            if (prefab?.GetComponent<Spawner>() is { } spawner) templates.Add(spawner);
        }
        int left = crowd;
        for (int i = 0; i < templates.Count; i++)
        {
            var spawner = templates[i];
            int share = i == templates.Count - 1 ? left : crowd / templates.Count;
            left -= share;
            int kinds = spawner.EnemyPrefabs.Count;
            spawner.EnemyCounts = [.. Enumerable.Range(0, kinds).Select(k => share / kinds + (k < share % kinds ? 1 : 0))];
            spawner.FixedWaveCount = 1;
        }
        return templates.Count == 0 ? 0 : templates[0].Positions.Count;
    }
}
