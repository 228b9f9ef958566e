/*
 * Runs the game as a separate process against level files written to a temporary folder, and
 * judges it by exit code, output and what it leaves on disk. One test follows a good level through
 * listing, a bot's win, the saved records and a replay; the other feeds in broken levels. Both
 * start the process through one helper with the test's own folder, which is deleted afterwards.
 */
using System.Text.RegularExpressions;
using Platform.Diagnostics;
using Platform.Storage;

namespace Lockdown.Tests;

/// <summary>A player's level file played by the executable: listed, won by the bot with its best time and best
/// run kept and the numbered levels' progress left alone; and a broken one refused with its file and line.</summary>
public sealed partial class CustomLevelProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps cases from sharing
    /// levels or saved data.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "lockdown-custom-levels", Guid.NewGuid().ToString("N"));

    public CustomLevelProcessTests() => Directory.CreateDirectory(_work);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>
    /// Multiline lets the anchors match a single line within the whole output. The match is later
    /// compared as text, so time, damage, shots and kills must all agree.
    /// </summary>
    [GeneratedRegex(@"^level example: won in (\d+\.\d) s, damage taken \d+, shots \d+, kills \d+$", RegexOptions.Multiline)]
    private static partial Regex WonSummary();

    [Fact]
    public async Task TheGuidesExampleInTheDataFolderIsListedWonByTheBotAndKeepsItsBestTimeAndRunButNoProgress()
    {
        var data = Path.Combine(_work, "data");
        var levels = Path.Combine(data, CustomLevel.Folder);
        Directory.CreateDirectory(levels);
        var file = Path.Combine(levels, "example.level");
        File.WriteAllText(file, LevelsGuide.Example());
        // A name line alone is enough to be listed, although this level has no map. The text file
        // beside it must be left out.
        File.WriteAllText(Path.Combine(levels, "another.level"), "name Another\n");
        File.WriteAllText(Path.Combine(levels, "notes.txt"), "not a level");
        var store = KeyValueStore.Open(data, new Logger());
        store.SetInt(Preference.LevelKey, 4);
        store.SetInt(Preference.LevelUnlockKey, 6);
        // Flushed before the process starts, since it reads the progress from disk and not from
        // this store.
        store.Flush();

        Assert.Equal([("another", "Another"), ("example", "The Warehouse")], CustomLevelEntry.List(data).Select(e => (e.Name, e.Title)));

        var (code, output, errors) = await Run("--headless", "--level-file", file, "--autoplay", "--god", "--seed", "1", "--data-dir", data);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var summary = WonSummary().Match(output);
        Assert.True(summary.Success, output);
        Assert.Contains("New best time!", output);

        var best = BestTimes.Open(data, new Logger());
        Assert.InRange(best.Best(BestTimes.KeyOf("example"))!.Value, 1, 600);
        Assert.True(File.Exists(best.ReplayPath(BestTimes.KeyOf("example"))));
        var progress = KeyValueStore.Open(data, new Logger());
        // Reopened from disk to see what the process left: level 4 and unlock 6 must survive the
        // win.
        Assert.Equal((4, 6), (progress.GetInt(Preference.LevelKey), progress.GetInt(Preference.LevelUnlockKey)));

        // The kept run carries the level's text: it replays with the file gone, to the same line and state.
        File.Delete(file);
        // A separate data folder keeps the replay away from the first run's saved records.
        var replay = await Run("--headless", "--replay", best.ReplayPath(BestTimes.KeyOf("example")), "--data-dir", Path.Combine(_work, "watch"));
        Assert.True(replay.Code == 0, $"exit {replay.Code}\n{replay.Out}\n{replay.Err}");
        Assert.Equal(summary.Value, WonSummary().Match(replay.Out).Value);
    }

    /// <summary>
    /// Line numbers count from 1 over the whole file: in the first text "name Bad" is 1, the map
    /// rows are 3 to 5, "end" is 6 and "teleport" is 7. The unreachable goal is reported at its map
    /// row, 4.
    /// </summary>
    public static TheoryData<string, string, int, string> BrokenLevels => new()
    {
        { "bad syntax", "name Bad\nmap\n#####\n#S.G#\n#####\nend\nteleport 1,1\n", 7, "unknown line 'teleport'" },
        { "a missing template", "name Bad\nmap\n#######\n#S.e.G#\n#######\nend\nroom A 2,0 4,2\n  wave 1: nobody x1\n", 8, "no enemy kind 'nobody'" },
        { "an unreachable goal", "name Bad\nmap\n#######\n#S.#.G#\n#######\nend\n", 4, "cannot be reached from the start" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public async Task ABrokenLevelFileExitsWithTwoNamingItsFileLineAndProblem(string what, string text, int line, string problem)
    {
        var file = Path.Combine(_work, "broken.level");
        File.WriteAllText(file, text);
        var (code, output, errors) = await Run("--headless", "--level-file", file, "--autoplay", "--data-dir", Path.Combine(_work, "data"));
        Assert.True(code == 2, $"{what}: exit {code}\n{output}\n{errors}");
        Assert.Contains($"{file}: line {line}: ", errors);
        Assert.Contains(problem, errors);
        // No summary line for the level may appear, so the refusal must come without a reported
        // result.
        Assert.DoesNotContain("level broken:", output);
    }

    private Task<(int Code, string Out, string Err)> Run(params string[] args) => GameProcess.Run(_work, args);
}
