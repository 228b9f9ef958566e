using Platform.Diagnostics;
using Platform.Storage;
using Soak;

namespace Game.Tests.Runs;

/// <summary>
/// The whole game in one process, played from the first start through all twenty levels. It runs alone, after the
/// other tests: managed memory is the process's, and tests running beside it would make its figure theirs.
/// </summary>
[Collection(nameof(SoakTests))]
[CollectionDefinition(nameof(SoakTests), DisableParallelization = true)]
public sealed class SoakTests
{
    /// <summary>
    /// Warnings and errors a clean game may log, each with why it is harmless. Everything else logged at those
    /// levels fails the soak.
    /// </summary>
    private static readonly (LogLevel Level, string Starts, string Why)[] Allowed =
    [
    ];

    /// <summary>Managed memory the game may gain between the end of level 2 and the end of level 20.</summary>
    private const long MemoryMargin = 4 * 1024 * 1024;

    [Fact]
    public void TheBotInGodModePlaysLevelsOneToTwentyThroughTheMenusNextAndTheLoadingScreenWithACleanLogFlatMemoryAndTheProgressSaved()
    {
        // One fixed seed, so a failure here is the change's and not the draw's; LOCKDOWN_SOAK_SEED plays another, and
        // 'Lockdown.Bench game soak' draws new ones each run.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("LOCKDOWN_SOAK_SEED"), out var given) ? given : 20261223;
        var output = TestContext.Current.TestOutputHelper!;
        output.WriteLine($"soak seed {seed} (LOCKDOWN_SOAK_SEED={seed} replays it)");
        string dataDir = Path.Combine(Path.GetTempPath(), "lockdown-soak-tests", Guid.NewGuid().ToString("N"));
        using var soak = new GameSoak(seed, dataDir);
        long afterWarmUp = 0, atEnd = 0;
        soak.Start();
        var levels = new List<SoakLevel>();
        for (int i = 1; i <= GameSoak.Levels; i++)
        {
            levels.Add(soak.PlayLevel(level =>
            {
                if (level == 2) afterWarmUp = GC.GetTotalMemory(forceFullCollection: true);
                if (level == GameSoak.Levels) atEnd = GC.GetTotalMemory(forceFullCollection: true);
            }));
            output.WriteLine(levels[^1].Summary);
        }

        Assert.Equal(Enumerable.Range(1, GameSoak.Levels), levels.Select(l => l.Level));
        var unexpected = soak.Problems
            .Where(p => !Allowed.Any(a => a.Level == p.Entry.Level && p.Entry.Message.StartsWith(a.Starts, StringComparison.Ordinal)))
            .Select(p => $"seed {seed}, level {p.Level}: {p.Entry}")
            .ToList();
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
        output.WriteLine($"managed memory after level 2: {afterWarmUp} B, after level 20: {atEnd} B");
        Assert.True(atEnd - afterWarmUp < MemoryMargin,
            $"seed {seed}: managed memory grew by {atEnd - afterWarmUp} B from level 2 to level 20 (margin {MemoryMargin} B)");
        Assert.Equal(GameSoak.Levels, soak.Progress.LevelUnlock);

        // What a later start of the game finds in the data folder.
        soak.Store.Flush();
        var log = new Logger().Capture();
        var reloaded = new Preference(KeyValueStore.Open(dataDir, log));
        Assert.Equal((GameSoak.Levels, GameSoak.Levels), (reloaded.LevelUnlock, reloaded.Level));
        Assert.Empty(log.Entries);
    }
}
