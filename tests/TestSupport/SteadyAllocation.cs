namespace TestSupport;

/// <summary>
/// Bytes a piece of code allocates on the calling thread. The thread's counter also takes in the unused rest of the
/// thread's allocation buffer (up to 8 KB) whenever a collection retires that buffer, and in a full, parallel run the
/// other tests' allocations cause collections at any moment. So the code runs again until one run sees no collection
/// pause at all, and that run's count is the answer.
/// </summary>
public static class SteadyAllocation
{
    public static long Measure(Action body, int attempts = 50)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < attempts; i++)
        {
            var paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            body();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.GetTotalPauseDuration() == paused) return allocated;
            fewest = Math.Min(fewest, allocated);
        }
        return fewest;
    }
}
