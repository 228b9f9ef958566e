namespace Platform.Animation;

/// <summary>
/// A move to another state of the same layer, taken on the first frame all its conditions hold and, when it has
/// an exit time, the current state's normalised time has reached it. <see cref="Duration"/> is the cross-fade of
/// the pose in seconds; the new state is current at once.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(int to, IReadOnlyList<AnimatorCondition> conditions, float? exitTime, float duration)
    {
        To = to;
        Conditions = conditions;
        ExitTime = exitTime;
        Duration = duration;
    }

    /// <summary>Index of the target state in its layer.</summary>
    public int To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    public float? ExitTime { get; }

    public float Duration { get; }
}
