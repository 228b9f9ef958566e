using System.Collections.Concurrent;

namespace Platform.Routines;

/// <summary>
/// What a routine may yield besides <c>null</c> (one frame) and another <see cref="Routine"/> (until it ends).
/// </summary>
public abstract class Wait
{
    /// <summary>Most distinct spans kept for reuse; spans past it (random lengths, say) get a wait of their own.</summary>
    private const int ReusedSpans = 1024;

    // Waits hold nothing but their span, so one per span serves every routine: the cooldowns and reload times that
    // routines wait again and again allocate nothing after their first wait.
    private static readonly ConcurrentDictionary<float, Wait> BySpan = new();

    /// <summary>Waits scaled game time: resumes on the first frame whose scaled clock has passed the span.</summary>
    public static Wait Seconds(float seconds)
    {
        if (BySpan.TryGetValue(seconds, out var known)) return known;
        var wait = new SecondsWait(seconds);
        if (BySpan.Count < ReusedSpans) BySpan.TryAdd(seconds, wait);
        return wait;
    }

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Span { get; } = seconds;
    }
}
