namespace Platform.Threading;

/// <summary>
/// Runs a loop's iterations on a few thread-pool threads and the calling thread together, and returns when all are
/// done. The work items are made once, so a loop allocates nothing; iterations are handed out one at a time, so the
/// caller's results must not depend on which thread ran which (each iteration writes only its own slot). A helper
/// the pool has not started by the time the caller runs out of iterations is called off rather than waited for, so a
/// busy pool only costs the help it would have given.
/// </summary>
internal sealed class WorkerGang
{
    private const int Idle = 0;
    private const int Queued = 1;
    private const int Running = 2;

    private readonly Helper[] _helpers;
    private readonly ManualResetEventSlim _done = new(false);
    private Action<int, int>? _body;
    private int _count;
    private int _next;
    private int _unfinished;
    private Exception? _failure;

    /// <param name="helpers">Threads that join the caller; each iteration is told which of the
    /// <see cref="Workers"/> runs it (0 is the caller), for scratch space of its own.</param>
    public WorkerGang(int helpers)
    {
        _helpers = new Helper[helpers];
        for (int i = 0; i < helpers; i++) _helpers[i] = new Helper(this, i + 1);
    }

    public int Workers => _helpers.Length + 1;

    /// <summary>Calls <paramref name="body"/>(index, worker) for every index below <paramref name="count"/>.</summary>
    public void For(int count, Action<int, int> body)
    {
        if (count <= 0) return;
        _body = body;
        _count = count;
        _next = 0;
        _failure = null;
        int helpers = Math.Min(_helpers.Length, count - 1);
        _unfinished = helpers;
        _done.Reset();
        for (int i = 0; i < helpers; i++)
        {
            Volatile.Write(ref _helpers[i].State, Queued);
            ThreadPool.UnsafeQueueUserWorkItem(_helpers[i], preferLocal: false);
        }
        Work(0);
        for (int i = 0; i < helpers; i++)
        {
            if (Interlocked.CompareExchange(ref _helpers[i].State, Idle, Queued) == Queued) Finished();
        }
        if (helpers > 0) _done.Wait();
        _body = null;
        if (_failure is { } failure) throw new AggregateException(failure);
    }

    private void Work(int worker)
    {
        try
        {
            var body = _body!;
            int i;
            while ((i = Interlocked.Increment(ref _next) - 1) < _count) body(i, worker);
        }
        catch (Exception ex)
        {
            // The others stop at their next iteration; the caller rethrows.
            Interlocked.CompareExchange(ref _failure, ex, null);
            Volatile.Write(ref _next, _count);
        }
    }

    private void Finished()
    {
        if (Interlocked.Decrement(ref _unfinished) == 0) _done.Set();
    }

    private sealed class Helper(WorkerGang gang, int worker) : IThreadPoolWorkItem
    {
        public int State;

        public void Execute()
        {
            // Called off by the caller, or a leftover from an earlier loop that another run of this item served.
            if (Interlocked.CompareExchange(ref State, Running, Queued) != Queued) return;
            gang.Work(worker);
            Volatile.Write(ref State, Idle);
            gang.Finished();
        }
    }
}
