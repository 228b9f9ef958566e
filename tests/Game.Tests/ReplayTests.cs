using Platform.Input;
using Varnel;

namespace Game.Tests;

/// <summary>
/// The same seed and the same scripted input give the same game: a run of the firing range under the autopilot is
/// summed up every 100th frame as a hash of every object's transform, every subject's health and every weapon's
/// magazine, and the sums must match from run to run and between single- and multi-threaded physics.
/// </summary>
public sealed class ReplayTests
{
    private const int Frames = 3000;
    private const int Every = 100;

    [Fact]
    public void TwoRunsWithTheSameSeedAndInputAreTheSameGame()
    {
        var first = Run(multiThreaded: false);
        var second = Run(multiThreaded: false);
        Assert.Equal(Frames / Every, first.Count);
        Assert.Equal(first, second);
    }

    [Fact]
    public void MultiThreadedPhysicsPlaysTheSameGameAsSingleThreaded()
    {
        Assert.Equal(Run(multiThreaded: false), Run(multiThreaded: true));
    }

    [Fact]
    public void TheHashSeesTheGameChange()
    {
        // Guards the two tests above against a hash blind to the state: it moves as the game plays, and one point
        // of health less at the start shows in every sample.
        var run = Run(multiThreaded: false);
        Assert.Equal(run.Count, run.Distinct().Count());
        var hurt = Run(multiThreaded: false, configure: game => game.Engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!.Health -= 1);
        Assert.All(run.Zip(hurt), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    private static List<ulong> Run(bool multiThreaded, Action<GameHost>? configure = null)
    {
        var game = new GameHost(seed: 7);
        game.Physics.MultiThreaded = multiThreaded;
        game.Engine.Input.AddDevice(new RangeAutoplay());
        game.Load("firing-range");
        configure?.Invoke(game);
        var hashes = new List<ulong>();
        for (int frame = 1; frame <= Frames; frame++)
        {
            game.Step(1);
            if (frame % Every == 0) hashes.Add(GameStateHash.Of(game.Engine));
        }
        Assert.DoesNotContain(game.Engine.Log.Entries, e => e.Level == Platform.Diagnostics.LogLevel.Error);
        return hashes;
    }
}
