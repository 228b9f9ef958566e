namespace Platform.Animation;

/// <summary>
/// A state machine whose pose is laid over the layers below it by the layer's weight (the base layer always
/// counts fully). Layers with <see cref="IkPass"/> get an IK pass each frame.
/// </summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, float defaultWeight, bool ikPass, int defaultState, IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition> anyStateTransitions)
    {
        Name = name;
        DefaultWeight = defaultWeight;
        IkPass = ikPass;
        DefaultState = defaultState;
        States = states;
        AnyStateTransitions = anyStateTransitions;
    }

    public string Name { get; }

    public float DefaultWeight { get; }

    public bool IkPass { get; }

    public int DefaultState { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>Transitions checked before the current state's own, from whatever state is current (never into itself).</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; }
}
