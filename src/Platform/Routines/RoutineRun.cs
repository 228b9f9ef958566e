using System.Collections;
using Platform.SceneGraph;

namespace Platform.Routines;

/// <summary>
/// A resumable routine written as an iterator and owned by a component. The body yields <c>null</c> to wait a
/// frame, <see cref="Wait.Seconds"/> to wait scaled time, a <see cref="Routine"/> to wait for it to end, or an
/// iterator to run it as a nested step. Finished ones go back to their scheduler's pool; callers only ever hold a
/// <see cref="Routine"/> handle to one run.
/// </summary>
internal sealed class RoutineRun
{
    // The iterator running now; the ones it was nested in wait below it. Most routines never nest, so the stack is
    // made only when one does, and a pooled routine keeps it.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    // What waits for this routine to end: nearly always one routine, so a list is made only for a second.
    private Routine _waiter;
    private List<Routine>? _moreWaiters;

    public Component Owner { get; private set; } = null!;

    /// <summary>Counts the runs this pooled routine has served; a handle remembers the one it was given.</summary>
    public int Generation { get; private set; }

    public RoutineState State { get; private set; } = RoutineState.Finished;

    // Scheduling state, kept by the scheduler.
    internal Deadline Ready;
    internal Routine WaitingFor;

    /// <summary>Begins a new run; a handle to an earlier run no longer reaches this routine.</summary>
    internal void Begin(Component owner, IEnumerator body)
    {
        Generation++;
        Owner = owner;
        _top = body;
        State = RoutineState.Running;
    }

    public void Stop()
    {
        if (State != RoutineState.Running) return;
        State = RoutineState.Stopped;
        _top = null;
        _outer?.Clear();
        Owner.ForgetRoutine(this);
        ReleaseWaiters();
    }

    private void AddWaiter(Routine r)
    {
        if (_waiter.Current is null) _waiter = r;
        else (_moreWaiters ??= []).Add(r);
    }

    /// <summary>Runs the body until it waits, or finishes the routine.</summary>
    internal void Advance(RoutineScheduler scheduler)
    {
        while (State == RoutineState.Running && _top is { } top)
        {
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                Owner.Engine.Log.Error($"Routine of {Owner.GetType().Name} on '{Owner.Name}' failed: {ex.Message}", Owner.IsAlive ? Owner.SceneObject : null);
                Stop();
                return;
            }
            if (State != RoutineState.Running) return;
            if (!more)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    scheduler.WaitFrame(this);
                    return;
                case Wait.SecondsWait s:
                    scheduler.WaitSeconds(this, s.Span);
                    return;
                case Routine other:
                    if (other.IsDone || other.Current == this) continue;
                    WaitingFor = other;
                    other.Current!.AddWaiter(new Routine(this));
                    return;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                default:
                    scheduler.WaitFrame(this);
                    return;
            }
        }
        if (State == RoutineState.Running)
        {
            State = RoutineState.Finished;
            Owner.ForgetRoutine(this);
            ReleaseWaiters();
            // Only now: a waiter released above may start routines, and must not be handed this one mid-release.
            Owner = null!;
            scheduler.Recycle(this);
        }
    }

    private void ReleaseWaiters()
    {
        var self = new Routine(this);
        var first = _waiter;
        var more = _moreWaiters;
        _waiter = default;
        _moreWaiters = null;
        Release(first, self);
        if (more is null) return;
        foreach (var w in more) Release(w, self);
    }

    private static void Release(Routine waiter, Routine ended)
    {
        if (waiter.Current is not { State: RoutineState.Running } w || w.WaitingFor != ended) return;
        w.WaitingFor = default;
        // A routine waiting for this one resumes in the same frame this one ends.
        w.Owner.Engine.Routines.ResumeNow(w);
    }
}
