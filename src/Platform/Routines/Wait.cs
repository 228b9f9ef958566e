namespace Platform.Routines;

/// <summary>
/// What a routine may yield besides <c>null</c> (one frame) and another <see cref="Routine"/> (until it ends).
/// </summary>
public abstract class Wait
{
    /// <summary>Waits scaled game time: resumes on the first frame whose scaled clock has passed the span.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Waits real time, unaffected by the time scale (pause screens).</summary>
    public static Wait UnscaledSeconds(float seconds) => new SecondsWait(seconds, true);

    /// <summary>Checks the condition once a frame and resumes on the first frame it holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait(float seconds, bool unscaled) : Wait
    {
        public float Span { get; } = seconds;
        public bool Unscaled { get; } = unscaled;
    }

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
