namespace Lockdown.Tests;

/// <summary>
/// Engines in one process share nothing: level runs with the bot, each on its own engine, end in the very state
/// each ends in when it plays alone, whether they play at once on two threads or take turns frame by frame on one.
/// </summary>
public sealed class SideBySideRunTests : IDisposable
{
    private readonly string _work = Path.Combine(Path.GetTempPath(), "lockdown-side-by-side", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_work)) Directory.Delete(_work, recursive: true);
    }

    private sealed record Outcome(int ExitCode, string Summary, ulong Hash);

    [Fact]
    public async Task TwoLevelRunsEndAsTheyDoAloneOnTwoThreadsAndTakingTurnsOnOne()
    {
        (int Level, int Seed) first = (5, 101), second = (2, 7777);
        Outcome[] alone = [Play(first), Play(second)];
        Assert.NotEqual(alone[0].Hash, alone[1].Hash);

        var threads = new[] { first, second }.Select(run => Task.Factory.StartNew(() => Play(run), TaskCreationOptions.LongRunning)).ToArray();
        Assert.Equal(alone, await Task.WhenAll(threads));

        Assert.Equal(alone, TakingTurns(first, second));
        // Two engines that draw the same random numbers in the same order: anything one of them left in a shared
        // place would reach the other a frame later.
        Assert.Equal([alone[0], alone[0]], TakingTurns(first, first));
    }

    private Outcome[] TakingTurns(params (int Level, int Seed)[] runs)
    {
        var starts = runs.Select(Open).ToArray();
        while (starts.Any(s => !Done(s)))
        {
            foreach (var start in starts)
            {
                if (!Done(start)) start.Game.Step(1);
            }
        }
        return [.. starts.Select(Finish)];
    }

    private Outcome Play((int Level, int Seed) run)
    {
        var start = Open(run);
        while (!Done(start)) start.Game.Step(1);
        return Finish(start);
    }

    private GameStart Open((int Level, int Seed) run)
    {
        var options = new LaunchOptions { Headless = true, Level = run.Level, Autoplay = true, Seed = run.Seed, DataDir = Path.Combine(_work, Guid.NewGuid().ToString("N")) };
        return GameStart.Open(options, TextWriter.Null, TextWriter.Null, echoLog: false) ?? throw new InvalidOperationException($"level {run.Level} did not start");
    }

    private static bool Done(GameStart start) => start.Run!.Finished || start.App.QuitRequested;

    private static Outcome Finish(GameStart start) =>
        new(start.FinishLevelRun(TextWriter.Null, TextWriter.Null), start.Run!.Summary, start.FinalStateHash);
}
