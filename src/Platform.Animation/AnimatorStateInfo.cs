namespace Platform.Animation;

/// <summary>
/// The current state of a layer. <see cref="NormalizedTime"/> counts plays: a looping state passes 1 on its
/// second play (1.5 is halfway through it); a one-shot state stops at 1.
/// </summary>
public readonly record struct AnimatorStateInfo(int NameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => NameHash == Animator.StringToHash(name);
}
