/*
 * Starts level 19 at each difficulty and compares its spawners, and the health lost to a fixed
 * hit, with the numbers in the level file. StartAt runs a new game up to its first frame and
 * returns what it measured; the test works out the expected values from the parsed file and
 * DifficultyScale. The starts in a test share one data directory, so a setting saved by one would
 * reach the next.
 */
using Platform.Storage;
using Varnel;

namespace Game.Tests.Levels;

/// <summary>A difficulty is written into the level as it starts: what enemies deal the player, how many come in a
/// wave, the time between waves. Normal leaves the level's own numbers.</summary>
public sealed class DifficultyTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "lockdown-difficulty-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private sealed record Level(List<(float Gap, int[] Counts)> Spawners, int HitTaken);

    /// <summary>Level 19, started at a difficulty (null: the saved setting, here none): its rooms' spawner
    /// templates, and what a hit of 10 takes off the player.</summary>
    private Level StartAt(Difficulty? difficulty)
    {
        // The store, the settings and the level number must be in place before the gameplay scene
        // loads, because the difficulty is applied as the level starts.
        var game = new GameHost(seed: 2);
        var engine = game.Engine;
        engine.SetService(KeyValueStore.Open(_dataDir, engine.Log));
        var settings = SettingsService.Install(engine, _dataDir);
        if (difficulty is { } d) settings.PlayThisRunAt(d);
        DesktopAdService.Install(engine, new AdSettings());
        Preference.For(engine).Level = 19;
        game.Load("Gameplay");
        game.Step(1);
        var level = engine.ActiveScene.Find("Level 19")!;
        // Spawners are read in child order and later matched with the file's by index, so rooms
        // and their spawners must keep the file's order.
        var spawners = level.Transform.Find("Stock")!.Children
            .Select(c => c.SceneObject.GetComponent<Spawner>()!)
            .Select(s => (s.TimeBetweenWaves, s.EnemyCounts.ToArray()))
            .ToList();
        var player = engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!;
        int before = player.Health;
        player.DoDamage(10, 0, null);
        return new Level(spawners, before - player.Health);
    }

    [Fact]
    public void NormalKeepsTheLevelsNumbersAndEasyAndHardScaleThem()
    {
        // Expected numbers are parsed from the level file itself, so editing the level does not
        // break the test.
        var file = LevelSource.Parse(new Platform.Scenes.SceneExpansion(
            File.ReadAllText(Path.Combine(Platform.Scenes.ContentPaths.Find(), "levels/level-19.level")), "levels/level-19.level", Platform.Scenes.ContentPaths.Find()));
        var written = file.Rooms.SelectMany(r => r.Spawners).Select(w => (Gap: w.Gap, Counts: w.Enemies.Select(e => e.Count).ToArray())).ToList();

        // Runs first, while no other start has touched the data directory, so it truly sees no
        // saved difficulty.
        var unset = StartAt(null);
        var normal = StartAt(Difficulty.Normal);
        var easy = StartAt(Difficulty.Easy);
        var hard = StartAt(Difficulty.Hard);

        // Zip stops at the shorter list, so a missing spawner would go unnoticed without this
        // count.
        Assert.Equal(written.Count, normal.Spawners.Count);
        Assert.All(written.Zip(normal.Spawners), p => Assert.True(p.First.Gap == p.Second.Gap && p.First.Counts.SequenceEqual(p.Second.Counts)));
        Assert.Equal(10, normal.HitTaken);
        Assert.Equal(normal.HitTaken, unset.HitTaken);
        // The cast drops the fraction: a factor of 0.75 would turn a hit of 10 into 7, not 8.
        Assert.Equal(((int)(10 * DifficultyScale.Easy.EnemyDamage), (int)(10 * DifficultyScale.Hard.EnemyDamage)), (easy.HitTaken, hard.HitTaken));
        Assert.True(easy.HitTaken < 10 && hard.HitTaken > 10, $"a hit of 10 takes {easy.HitTaken} on easy and {hard.HitTaken} on hard");
        for (int i = 0; i < written.Count; i++)
        {
            Assert.Equal(written[i].Gap * DifficultyScale.Easy.WaveGap, easy.Spawners[i].Gap, 3);
            Assert.Equal(written[i].Gap * DifficultyScale.Hard.WaveGap, hard.Spawners[i].Gap, 3);
            // Counts are rounded but never fall below 1, so each enemy type stays in its wave: 1
            // at a factor of 0.4 rounds to 0 and becomes 1. MathF.Round sends halves to the even
            // number, so 2.5 gives 2.
            Assert.Equal(written[i].Counts.Select(n => Math.Max(1, (int)MathF.Round(n * DifficultyScale.Easy.AliveCap))), easy.Spawners[i].Counts);
            Assert.Equal(written[i].Counts.Select(n => Math.Max(1, (int)MathF.Round(n * DifficultyScale.Hard.AliveCap))), hard.Spawners[i].Counts);
        }
        // Rounding and the minimum of 1 can leave small counts unchanged, so this makes sure that
        // easy lowers the total.
        Assert.True(written.Sum(w => w.Counts.Sum()) > easy.Spawners.Sum(s => s.Counts.Sum()), "easy sends as many enemies at once as normal");
    }
}
