namespace Platform.Routines;

/// <summary>
/// What a routine may yield besides <c>null</c> (one frame) and another <see cref="Routine"/> (until it ends).
/// </summary>
public abstract class Wait
{
    /// <summary>Waits scaled game time: resumes on the first frame whose scaled clock has passed the span.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Span { get; } = seconds;
    }
}
