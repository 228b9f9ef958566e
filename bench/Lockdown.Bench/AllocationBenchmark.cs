using System.Diagnostics.Tracing;
using Lockdown;
using Platform.Headless;
using Platform.Scenes;
using Varnel;

/// <summary>
/// What steady play allocates, headless. The stress scene's 300 fighting enemies (brains, navigation, guns, hits,
/// impact effects and sounds; one scene, no spawner) warm up until the spawn pools hold as many shots, effects and
/// sounds as the fight keeps alive, then ten seconds of it are counted over all threads, and the same scene plays on
/// for five minutes of game time after the warm-up, counting gen-2 collections. Waves are measured in a real level:
/// the god-mode bot plays the gameplay scene's level, and each frame in which a spawner sends a wave, with the frame
/// after it (where the newcomers' first-frame hooks run), is counted beyond the level's ordinary frames.
/// What the combat frames still allocate is named after the count: the runtime's allocation samples (one per
/// about 100 KB) over another ten seconds, by type, so a miss says where to look; each gen-2 collection, the
/// warm-up's included, is named with its frame and the runtime's reason for it.
/// </summary>
public sealed class AllocationBenchmark : IGameBenchmark
{
    // A minute: the crowd's thousand shots reach their peak, and the pools and lists the fight needs their sizes,
    // well after the first volleys (after 20 s the counted frames still grew them by ~1.5 KB a frame).
    private const int Warmup = 3600;
    private static readonly int Counted = HeadlessHost.FramesFor(10);
    private static readonly int Total = HeadlessHost.FramesFor(300);
    private const int WaveLevel = 3;

    public int Order => 15;

    public string Name => "alloc";

    public void Run(BenchReport report)
    {
        SteadyState(report);
        Waves(report);
    }

    private static void SteadyState(BenchReport report)
    {
        var game = new GameHost(seed: 1, captureLog: true);
        StressScene.AddTo(game);
        game.Physics.MultiThreaded = false;
        game.Host.LoadJson(StressScene.Json(brains: true), "stress scene");
        var fullCollections = new List<string>();
        using var gcReasons = new CollectionReasons();
        // The scene's first frames build it and its navigation surface: collections there are the load's, named
        // below but not counted against play.
        StepWatchingGen2(game, Warmup, fullCollections, gcReasons);
        int gen2 = GC.CollectionCount(2);

        long before = GC.GetTotalAllocatedBytes(precise: true);
        game.Step(Counted);
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        int fighting = game.Engine.AllComponents.Count(c => c is Intellect { MyMood: Intellect.Mood.Combat });

        var sampled = new AllocationSamples();
        using (new AllocationListener(sampled)) game.Step(Counted);

        StepWatchingGen2(game, Total - 2 * Counted, fullCollections, gcReasons);
        gen2 = GC.CollectionCount(2) - gen2;

        report.Note($"alloc: stress scene, {fighting} of {StressScene.Soldiers} in combat, {Counted} frames counted after {Warmup} of warm-up, gen-2 collections over the {Total} frames after the warm-up");
        report.AtMost("alloc.combat.bytes-per-frame", bytes / (double)Counted, "B", 0);
        report.AtMost("alloc.combat.gen2-collections-5min", gen2, "", 0);
        foreach (var note in fullCollections) report.Note("alloc: " + note);
        foreach (var (type, sampledBytes) in sampled.Top(12))
            report.Note($"alloc: combat frames allocate about {sampledBytes / (double)Counted:0} B per frame of {type}");
    }

    /// <summary>Steps frame by frame and writes down each frame that ran a gen-2 collection, with the runtime's reason
    /// for it, so a miss says when and why.</summary>
    private static void StepWatchingGen2(GameHost game, int frames, List<string> notes, CollectionReasons reasons)
    {
        for (int i = 0; i < frames; i++)
        {
            int before = GC.CollectionCount(2);
            game.Step(1);
            if (GC.CollectionCount(2) != before)
                notes.Add($"gen-2 collection in frame {game.Engine.Time.FrameCount} of the scene ({reasons.Last}), heap {GC.GetTotalMemory(false) / 1e6:0.0} MB");
        }
    }

    private static void Waves(BenchReport report)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "lockdown-alloc-bench", Guid.NewGuid().ToString("N"));
        var options = new LaunchOptions { Headless = true, Level = WaveLevel, Autoplay = true, God = true, Seed = WaveLevel, DataDir = dataDir };
        var start = GameStart.Open(options, TextWriter.Null, TextWriter.Null, echoLog: false);
        try
        {
            if (start?.Run is not { } run)
            {
                report.Note($"alloc: level {WaveLevel} did not start");
                return;
            }
            var game = start.Game;
            // The first frame builds the level and its navigation surface: loading, not play.
            game.Step(1);
            long waveBytes = 0, otherBytes = 0;
            int waves = 0, waveFrames = 0, otherFrames = 0;
            bool afterWave = false;
            var spawners = new HashSet<Spawner>();
            while (!run.Finished)
            {
                int wavesBefore = WavesSent(game, spawners);
                long before = GC.GetTotalAllocatedBytes(precise: true);
                game.Step(1);
                long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
                int sent = WavesSent(game, spawners) - wavesBefore;
                if (sent > 0 || afterWave)
                {
                    waves += sent;
                    waveFrames++;
                    waveBytes += bytes;
                }
                else
                {
                    otherFrames++;
                    otherBytes += bytes;
                }
                afterWave = sent > 0;
            }
            double ordinary = otherFrames == 0 ? 0 : otherBytes / (double)otherFrames;
            report.Note($"alloc: level {WaveLevel}, bot in god mode: {waves} waves, {otherFrames} frames without one");
            report.Info("alloc.level.bytes-per-frame", ordinary, "B", "0");
            if (waves == 0)
            {
                report.Note($"alloc: level {WaveLevel} sent no wave");
                return;
            }
            report.Info("alloc.level.bytes-per-wave-spawn", (waveBytes - ordinary * waveFrames) / waves, "B", "0");
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Waves sent by every spawner seen so far; a spawner removes itself with its last wave, so the ones
    /// gone still count.</summary>
    private static int WavesSent(GameHost game, HashSet<Spawner> seen)
    {
        foreach (var spawner in game.Engine.Enabled<Spawner>()) seen.Add(spawner);
        int sent = 0;
        foreach (var spawner in seen) sent += spawner.CurrentWave;
        return sent;
    }

    /// <summary>The reason the runtime gave for its last gen-2 collection, from its GC events (informational level).</summary>
    private sealed class CollectionReasons : EventListener
    {
        private const EventKeywords GcKeyword = (EventKeywords)0x1;
        private volatile string _last = "reason unknown";

        public string Last => _last;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, GcKeyword);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("GCStart", StringComparison.Ordinal) != true || e.PayloadNames is not { } names || e.Payload is not { } payload) return;
            int depth = names.IndexOf("Depth"), reason = names.IndexOf("Reason");
            if (depth < 0 || reason < 0 || Convert.ToInt32(payload[depth], System.Globalization.CultureInfo.InvariantCulture) < 2) return;
            _last = Convert.ToInt32(payload[reason], System.Globalization.CultureInfo.InvariantCulture) switch
            {
                0 => "small-object allocation budget spent",
                1 => "induced",
                2 => "low memory",
                4 => "large-object allocation budget spent",
                5 => "out of small-object space",
                6 => "out of large-object space",
                var other => $"reason {other}",
            };
        }
    }
}
