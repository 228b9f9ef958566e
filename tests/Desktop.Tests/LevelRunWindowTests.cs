namespace Desktop.Tests;

/// <summary>Level runs in the game window: the bot plays to the end and closes it, and a run recorded headless
/// plays back in the window into the same end.</summary>
public sealed class LevelRunWindowTests
{
    private static string SummaryOf(string output) =>
        Assert.Single(output.Split('\n').Select(l => l.TrimEnd('\r')), l => l.StartsWith("level 2: ", StringComparison.Ordinal));

    [Fact]
    public void TheBotWinsALevelInTheWindowWhichClosesAtTheEndAndARecordedRunReplaysThereToTheSameLine()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        // The window steps by real frame times, so a run there is not repeatable and the bot can lose a fight it
        // usually wins (it took up to 84 of its 100 health in level 2); unhurtable, it always reaches the end.
        var inWindow = FixtureProcess.Game(["--level", "2", "--autoplay", "--god", "--no-audio", "--data-dir", temp.File("window")]);
        Assert.True(inWindow.ExitCode == 0, $"exit {inWindow.ExitCode}:\n{inWindow.Output}\n{inWindow.Errors}");
        Assert.StartsWith("level 2: won in ", SummaryOf(inWindow.Output));

        var file = temp.File("level-2.replay");
        var recorded = FixtureProcess.Game(["--headless", "--level", "2", "--autoplay", "--seed", "3", "--record", file, "--data-dir", temp.File("headless")]);
        var replayed = FixtureProcess.Game(["--replay", file, "--no-audio", "--data-dir", temp.File("replay")]);
        Assert.Equal((0, 0), (recorded.ExitCode, replayed.ExitCode));
        Assert.Equal(SummaryOf(recorded.Output), SummaryOf(replayed.Output));
    }
}
