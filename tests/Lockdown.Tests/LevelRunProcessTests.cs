/*
 * Starts the game as child processes and judges level runs by what they print and the code they
 * exit with. Runs go through GameProcess.Run, SummaryLines picks the result lines out of the
 * captured output, and the SummaryLine pattern splits such a line into level, outcome, time and
 * counters. The replay tests first record a run to a file and then start a second process from
 * that file, so the order of the calls matters. Two steps work in this process instead: counting
 * the scene's levels and reading the difficulty back from a recording.
 */
using System.Text.RegularExpressions;

namespace Lockdown.Tests;

/// <summary>Level runs of the executable: the bot through every level, and a recorded run played back.</summary>
public sealed partial class LevelRunProcessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the Guid gives every test its own
    /// folder and Dispose cannot delete one that a parallel test still uses.
    /// </summary>
    private readonly string _work = Path.Combine(Path.GetTempPath(), "lockdown-level-runs", Guid.NewGuid().ToString("N"));

    public LevelRunProcessTests() => Directory.CreateDirectory(_work);

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [GeneratedRegex(@"^level (\d+): (won|lost|lost \(time limit\)) in (\d+\.\d) s, damage taken (\d+), shots (\d+), kills (\d+)$")]
    private static partial Regex SummaryLine();

    [Fact]
    public async Task WithGodModeTheBotWinsEveryLevelOfTheGameplaySceneWithinTenMinutes()
    {
        int levels = LevelCount();
        Assert.True(levels >= 20, $"the gameplay scene holds {levels} levels");
        // One process per level: the progress store and the ad layer are process-wide, so each has its own folder.
        using var slots = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount));
        // Select is lazy, so the ToList at the end is what starts the tasks; the semaphore then
        // decides how many processes run at once. The level number doubles as the seed, which
        // keeps each run repeatable.
        var runs = Enumerable.Range(1, levels).Select(async level =>
        {
            // The wait stands outside the try because a cancelled wait takes no slot, and
            // releasing one then would raise the limit.
            await slots.WaitAsync(TestContext.Current.CancellationToken);
            try
            {
                return (level, await Run("--headless", "--level", $"{level}", "--autoplay", "--god", "--seed", $"{level}", "--data-dir", Path.Combine(_work, $"data-{level}")));
            }
            finally
            {
                slots.Release();
            }
        }).ToList();

        foreach (var (level, (code, output, errors)) in await Task.WhenAll(runs))
        {
            var summary = Assert.Single(SummaryLines(output));
            var m = SummaryLine().Match(summary);
            Assert.True(m.Success, summary);
            Assert.Equal($"{level}", m.Groups[1].Value);
            Assert.True(m.Groups[2].Value == "won", $"{summary}\n{errors}");
            // Parsed with the invariant culture because the line has a decimal point whatever the
            // machine's locale; 600 seconds are the ten minutes.
            Assert.True(double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) < 600, summary);
            Assert.Equal(0, code);
            Assert.Equal("", errors);
        }
    }

    [Fact]
    public async Task ARecordedRunReplaysToTheSameLineAndExitCodeAndAFileOfAnotherLevelOrNoReplayIsRefused()
    {
        var file = Path.Combine(_work, "level-2.replay");
        var recorded = await Run("--headless", "--level", "2", "--autoplay", "--seed", "9", "--record", file);
        // No level, seed or --autoplay is passed here, so what the replay plays has to come from
        // the file.
        var replayed = await Run("--headless", "--replay", file);

        var line = Assert.Single(SummaryLines(recorded.Out));
        Assert.StartsWith("level 2: won in ", line);
        // The whole text is compared, so time, damage, shots and kills must agree as well as the
        // outcome.
        Assert.Equal(line, Assert.Single(SummaryLines(replayed.Out)));
        Assert.Equal((0, 0), (recorded.Code, replayed.Code));
        Assert.Equal("", replayed.Err);

        var wrongLevel = await Run("--headless", "--replay", file, "--level", "3");
        Assert.Equal(2, wrongLevel.Code);
        Assert.Contains($"cannot replay {file}: it is a run of level 2, not of level 3.", wrongLevel.Err);
        Assert.Empty(SummaryLines(wrongLevel.Out));

        var notReplay = Path.Combine(_work, "notes.txt");
        await File.WriteAllTextAsync(notReplay, "level 2: won", TestContext.Current.CancellationToken);
        var foreign = await Run("--headless", "--replay", notReplay);
        Assert.Equal(2, foreign.Code);
        Assert.Contains($"cannot replay {notReplay}: it is not a Lockdown replay.", foreign.Err);
    }

    [Fact]
    public async Task ARunAtAnotherDifficultyKeepsItInItsRecordingAndReplaysAtIt()
    {
        var file = Path.Combine(_work, "level-2-hard.replay");
        var recorded = await Run("--headless", "--level", "2", "--autoplay", "--difficulty", "hard", "--seed", "9", "--record", file);
        var normal = await Run("--headless", "--level", "2", "--autoplay", "--seed", "9");
        var replayed = await Run("--headless", "--replay", file);

        var line = Assert.Single(SummaryLines(recorded.Out));
        // The difficulty plays another game from the same seed, so a replay at the wrong one would not match.
        Assert.NotEqual(line, Assert.Single(SummaryLines(normal.Out)));
        Assert.Equal(line, Assert.Single(SummaryLines(replayed.Out)));
        Assert.Equal("", replayed.Err);
        // Reads the file directly, which shows that the difficulty is stored in the recording and
        // not merely implied by a matching result.
        Assert.Equal(Difficulty.Hard, RunRecording.Load(file, GameVersion.Of(Platform.Scenes.ContentPaths.Find())).Difficulty);
    }

    [Fact]
    public async Task ALevelTheSceneDoesNotHoldIsRefused()
    {
        var (code, output, errors) = await Run("--headless", "--level", "25", "--autoplay");
        Assert.Equal(2, code);
        // The count of 20 is written out here, so adding levels to the scene means changing this
        // text, and from 25 levels on the requested number too.
        Assert.Contains("there is no level 25: the scene 'Gameplay' holds 20 levels", errors);
        Assert.Empty(SummaryLines(output));
    }

    /// <summary>
    /// Looser than SummaryLine on purpose of use: a line with a valid start but a malformed rest is
    /// still returned, and then fails the full match with its text shown.
    /// </summary>
    private static IEnumerable<string> SummaryLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => Regex.IsMatch(l, @"^level \d+: "));

    /// <summary>
    /// Loads the gameplay scene in this process and reads the array's length; Single throws unless
    /// the scene has exactly one LevelManager.
    /// </summary>
    private static int LevelCount()
    {
        var game = new GameHost(captureLog: true);
        game.Load(GameStart.GameplayScene);
        return game.Engine.AllComponents.OfType<LevelManager>().Single().Levels.Length;
    }

    private Task<(int Code, string Out, string Err)> Run(params string[] args) => GameProcess.Run(_work, args);
}
