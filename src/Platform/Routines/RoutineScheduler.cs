/*
 * Holds the routines that wait for a frame or a time span and resumes them from Tick. Advance runs
 * a routine until it yields, then calls WaitFrame or WaitSeconds to queue it again. One that waits
 * for another routine is in neither list and comes back through ResumeNow.
 */
using Platform.Timing;

namespace Platform.Routines;

/// <summary>Resumes waiting routines once per frame, after the per-frame hooks.</summary>
public sealed class RoutineScheduler
{
    private readonly GameTime _time;
    private List<Routine> _waiting = [];
    private List<Routine> _next = [];

    internal RoutineScheduler(GameTime time) => _time = time;

    public int Count => _waiting.Count;

    internal void Start(Routine routine) => routine.Advance(this);

    internal void WaitFrame(Routine r)
    {
        r.Ready = Deadline.NextFrame(_time);
        _waiting.Add(r);
    }

    internal void WaitSeconds(Routine r, float seconds)
    {
        r.Ready = Deadline.After(_time, seconds);
        _waiting.Add(r);
    }

    internal void ResumeNow(Routine r) => r.Advance(this);

    /// <summary>Resumes every routine whose wait is over; routines that wait again go to the next round.</summary>
    internal void Tick()
    {
        (_waiting, _next) = (_next, _waiting);
        _waiting.Clear();
        // Advance queues into _waiting, so the list walked here does not grow during the loop.
        var round = _next;
        for (int i = 0; i < round.Count; i++)
        {
            var r = round[i];
            // Stop leaves the routine in the list, so it is dropped here.
            if (r.State != RoutineState.Running) continue;
            if (!r.Owner.IsAlive || !(r.Owner.SceneObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }
            if (r.Ready.IsOver(_time)) r.Advance(this);
            else _waiting.Add(r);
        }
        round.Clear();
    }
}
