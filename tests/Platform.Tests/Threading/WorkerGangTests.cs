using Platform.Threading;

namespace Platform.Tests.Threading;

/// <summary>The helper threads that share a loop with the stepping thread: every iteration runs exactly once, from
/// loop to loop, and a failure on any thread reaches the caller.</summary>
public sealed class WorkerGangTests
{
    [Fact]
    public void EveryIterationRunsOnceInLoopAfterLoop()
    {
        var gang = new WorkerGang(helpers: 4);
        var runs = new int[300];
        var workers = new int[gang.Workers];
        for (int count = 1; count <= runs.Length; count++)
        {
            Array.Clear(runs);
            gang.For(count, (i, worker) =>
            {
                Interlocked.Increment(ref runs[i]);
                Interlocked.Increment(ref workers[worker]);
                // A little work, so the helpers get a share.
                Thread.SpinWait(200);
            });
            Assert.All(runs.Take(count), r => Assert.Equal(1, r));
            Assert.All(runs.Skip(count), r => Assert.Equal(0, r));
        }
        Assert.True(workers.Skip(1).Sum() > 0, "no helper ever ran an iteration");
    }

    [Fact]
    public void AFailureOnAnyThreadReachesTheCaller()
    {
        var gang = new WorkerGang(helpers: 3);
        var error = Assert.Throws<AggregateException>(() => gang.For(500, (i, _) =>
        {
            if (i == 377) throw new InvalidOperationException("iteration 377");
            Thread.SpinWait(100);
        }));
        Assert.Equal("iteration 377", error.InnerException!.Message);
        // The gang is still usable afterwards.
        int sum = 0;
        gang.For(10, (i, _) => Interlocked.Add(ref sum, i));
        Assert.Equal(45, sum);
    }
}
