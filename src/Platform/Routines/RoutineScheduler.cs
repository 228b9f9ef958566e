using System.Collections;
using Platform.SceneGraph;
using Platform.Timing;

namespace Platform.Routines;

/// <summary>Resumes waiting routines once per frame, after the per-frame hooks, and pools the finished ones.</summary>
public sealed class RoutineScheduler
{
    private readonly GameTime _time;
    // Handles, not routines: a routine stopped while it waited may be reused before the next round, and its new
    // run must not be resumed for the old one's wait.
    private List<Routine> _waiting = [];
    private List<Routine> _next = [];
    private readonly Stack<RoutineRun> _pool = new();

    internal RoutineScheduler(GameTime time) => _time = time;

    public int Count => _waiting.Count;

    /// <summary>A routine for a new run, from the pool when one is free.</summary>
    internal RoutineRun Take(Component owner, IEnumerator body)
    {
        var run = _pool.Count > 0 ? _pool.Pop() : new RoutineRun();
        run.Begin(owner, body);
        return run;
    }

    internal void Recycle(RoutineRun run) => _pool.Push(run);

    internal void Start(RoutineRun routine) => routine.Advance(this);

    internal void WaitFrame(RoutineRun r)
    {
        r.Ready = Deadline.NextFrame(_time);
        _waiting.Add(new Routine(r));
    }

    internal void WaitSeconds(RoutineRun r, float seconds)
    {
        r.Ready = Deadline.After(_time, seconds);
        _waiting.Add(new Routine(r));
    }

    internal void ResumeNow(RoutineRun r) => r.Advance(this);

    /// <summary>Resumes every routine whose wait is over; routines that wait again go to the next round.</summary>
    internal void Tick()
    {
        (_waiting, _next) = (_next, _waiting);
        _waiting.Clear();
        var round = _next;
        for (int i = 0; i < round.Count; i++)
        {
            if (round[i].Current is not { State: RoutineState.Running } r) continue;
            if (!r.Owner.IsAlive || !(r.Owner.SceneObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }
            if (r.Ready.IsOver(_time)) r.Advance(this);
            else _waiting.Add(round[i]);
        }
        round.Clear();
    }
}
