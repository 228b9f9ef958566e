namespace Platform.Routines;

/// <summary>
/// A handle to a routine started by a component. The routine itself is pooled, so the handle names one run of it:
/// once that run is over, the handle keeps saying how it ended and can neither stop nor wait for whatever reuses the
/// pooled routine next. Yield a handle from another routine to wait until its run ends.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineRun? _run;
    private readonly int _generation;

    internal Routine(RoutineRun run)
    {
        _run = run;
        _generation = run.Generation;
    }

    /// <summary>
    /// Only finished runs go back to the pool, so a handle whose run has been taken for another one knows it finished.
    /// </summary>
    public RoutineState State => _run is null ? RoutineState.Stopped : _run.Generation == _generation ? _run.State : RoutineState.Finished;

    public bool IsDone => State != RoutineState.Running;

    public void Stop() => Current?.Stop();

    /// <summary>The pooled routine while it still serves this handle's run.</summary>
    internal RoutineRun? Current => _run is not null && _run.Generation == _generation ? _run : null;

    public bool Equals(Routine other) => ReferenceEquals(_run, other._run) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Routine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_run, _generation);

    public static bool operator ==(Routine left, Routine right) => left.Equals(right);

    public static bool operator !=(Routine left, Routine right) => !left.Equals(right);
}
