using System.Collections;
using Platform.SceneGraph;

namespace Platform.Routines;

/// <summary>
/// A resumable routine written as an iterator and owned by a component. Yield <c>null</c> to wait a frame,
/// <see cref="Wait.Seconds"/> to wait scaled time, a <see cref="Routine"/> to wait for it to end, or an
/// iterator to run it as a nested step.
/// </summary>
public sealed class Routine
{
    // The iterator running now; the ones it was nested in wait below it. Most routines never nest, so the stack is
    // made only when one does.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    // What waits for this routine to end: nearly always one routine, so a list is made only for a second.
    private Routine? _waiter;
    private List<Routine>? _moreWaiters;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
    }

    public Component Owner { get; }

    public RoutineState State { get; private set; } = RoutineState.Running;

    public bool IsDone => State != RoutineState.Running;

    // Scheduling state, kept by the scheduler.
    internal Deadline Ready;
    internal Routine? WaitingFor;

    public void Stop()
    {
        if (State != RoutineState.Running) return;
        State = RoutineState.Stopped;
        _top = null;
        _outer?.Clear();
        Owner.ForgetRoutine(this);
        ReleaseWaiters();
    }

    internal void AddWaiter(Routine r)
    {
        if (_waiter is null) _waiter = r;
        else (_moreWaiters ??= []).Add(r);
    }

    /// <summary>Runs the body until it waits; returns what it waits on, or finishes the routine.</summary>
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
                    if (other.IsDone || other == this) continue;
                    WaitingFor = other;
                    other.AddWaiter(this);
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
        }
    }

    private void ReleaseWaiters()
    {
        var first = _waiter;
        var more = _moreWaiters;
        _waiter = null;
        _moreWaiters = null;
        if (first is not null) Release(first);
        if (more is null) return;
        foreach (var w in more) Release(w);
    }

    private void Release(Routine w)
    {
        if (w.State != RoutineState.Running || w.WaitingFor != this) return;
        w.WaitingFor = null;
        // A routine waiting for this one resumes in the same frame this one ends.
        w.Owner.Engine.Routines.ResumeNow(w);
    }
}
