/*
 * Exercises BestTimes against a real file on disk. Each test opens the store on its folder, offers
 * times, then opens it a second time to prove that what was accepted reached the file and not just
 * memory. The damaged-file cases write the content before the first opening, since that is when it
 * is read and set aside.
 */
using Platform.Diagnostics;

namespace Game.Tests.Runs;

/// <summary>The best-times file: saved whole with only faster times, kept aside with a warning when it cannot be
/// read, and never mixed with the progress.</summary>
public sealed class BestTimesFileTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance per test case, so the fresh Guid gives each its own
    /// folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lockdown-best-times", Guid.NewGuid().ToString("N"));

    public BestTimesFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string FilePath => Path.Combine(_folder, BestTimes.FileName);

    [Fact]
    public void OnlyAFasterTimeIsKeptAndTheFileHoldsWhatWasKept()
    {
        var log = new Logger().Capture();
        var times = BestTimes.Open(_folder, log);
        Assert.True(times.Offer(BestTimes.KeyOf(3), 50));
        Assert.False(times.Offer(BestTimes.KeyOf(3), 50));
        Assert.False(times.Offer(BestTimes.KeyOf(3), 61.5));
        Assert.True(times.Offer(BestTimes.KeyOf(3), 42.25));
        Assert.True(times.Offer(BestTimes.KeyOf("yard"), 12));
        times.Watching = true;
        // A time of 1 would beat the kept 12, so only Watching can cause this refusal.
        Assert.False(times.Offer(BestTimes.KeyOf("yard"), 1));

        var reopened = BestTimes.Open(_folder, log);
        // The literal keys also pin what KeyOf yields: 3 becomes "level-03" and "yard" becomes
        // "custom-yard".
        Assert.Equal((42.25, 12.0), (reopened.Best("level-03"), reopened.Best("custom-yard")));
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The cases are cut-off JSON, an array, a JSON null, and well-formed JSON with a negative
    /// time.
    /// </summary>
    [Theory]
    [InlineData("{\"level-03\": 4")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"level-03\": -4}")]
    public void AFileThatCannotBeReadIsKeptAsideWithAWarningAndTheTimesStartAfresh(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new Logger().Capture();
        var times = BestTimes.Open(_folder, log);
        Assert.Null(times.Best("level-03"));
        Assert.Equal(content, File.ReadAllText(FilePath + BestTimes.BrokenSuffix));
        Assert.False(File.Exists(FilePath));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains($"kept as {FilePath}{BestTimes.BrokenSuffix}", warning.Message);

        Assert.True(times.Offer("level-03", 30));
        Assert.Equal(30, BestTimes.Open(_folder, new Logger()).Best("level-03"));
    }
}
