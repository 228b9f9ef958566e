/*
 * Runs the game for 40 frames in a window and checks the frame figures in its captured output.
 */
namespace Desktop.Tests;

public sealed class WindowStatsTests
{
    [Fact]
    public void StatsInTheWindowPrintTheFrameFiguresWhenItCloses()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var run = FixtureProcess.Game(["--scene", "firing-range", "--frames", "40", "--stats", "--no-audio", "--data-dir", temp.File("data")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}\n{run.Errors}");
        // Single fails on no match as well as on several, so a figures line printed twice fails
        // too.
        var line = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("frames=", StringComparison.Ordinal));
        Assert.Matches(@"^frames=\d+ mean=[\d.]+ms p50=.* fps=[\d.]+ draw-calls=\d+", line);
    }
}
