using Lockdown;
using Platform.Scenes;
using Varnel;

/// <summary>
/// What steady play allocates, headless. The stress scene's 300 fighting enemies (brains, navigation, guns, hits,
/// impact effects and sounds; one scene, no spawner) warm up until the spawn pools hold as many shots, effects and
/// sounds as the fight keeps alive, then ten seconds of it are counted over all threads, and the same scene runs on
/// to five minutes of game time for gen-2 collections. Waves are measured in a real level: the god-mode bot plays
/// the gameplay scene's level, and each frame in which a spawner sends a wave, with the frame after it (where the
/// newcomers' first-frame hooks run), is counted beyond the level's ordinary frames.
/// </summary>
public sealed class AllocationBenchmark : IGameBenchmark
{
    private const int Warmup = 1200;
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
        StressScene.Register();
        var game = new GameHost(seed: 1, captureLog: true);
        game.Physics.MultiThreaded = false;
        game.Host.LoadJson(StressScene.Json(brains: true), "stress scene");
        int gen2 = GC.CollectionCount(2);
        game.Step(Warmup);

        long before = GC.GetTotalAllocatedBytes(precise: true);
        game.Step(Counted);
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        int fighting = game.Engine.AllComponents.Count(c => c is Intellect { MyMood: Intellect.Mood.Combat });

        game.Step(Total - Warmup - Counted);
        gen2 = GC.CollectionCount(2) - gen2;

        report.Note($"alloc: stress scene, {fighting} of {StressScene.Soldiers} in combat, {Counted} frames counted after {Warmup} of warm-up, {Total} frames in all");
        report.AtMost("alloc.combat.bytes-per-frame", bytes / (double)Counted, "B", 0);
        report.AtMost("alloc.combat.gen2-collections-5min", gen2, "", 0);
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
}
