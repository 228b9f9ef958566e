namespace Platform.Animation;

/// <summary>
/// One state of a layer: a procedural pose played over <see cref="Length"/> seconds, once or looping, at
/// <see cref="Speed"/> times the value of <see cref="SpeedParameter"/> (when it has one).
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop, float speed, string? speedParameter, string pose, IReadOnlyList<AnimatorTransition> transitions)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Length = length;
        Loop = loop;
        Speed = speed;
        SpeedParameter = speedParameter;
        Pose = pose;
        Transitions = transitions;
    }

    public string Name { get; }

    public int NameHash { get; }

    public float Length { get; }

    public bool Loop { get; }

    public float Speed { get; }

    public string? SpeedParameter { get; }

    /// <summary>Name of the procedural pose (see <see cref="HumanoidRig.PoseNames"/>).</summary>
    public string Pose { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }
}
