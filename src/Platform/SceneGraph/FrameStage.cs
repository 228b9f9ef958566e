namespace Platform.SceneGraph;

/// <summary>The steps of one engine frame, in the order <see cref="Engine.Frame"/> runs them.</summary>
public enum FrameStage
{
    /// <summary>Between frames (the back end draws here).</summary>
    None = 0,
    SceneActivation,
    InputPoll,
    FrameStart,
    FirstFrameHooks,
    PhysicsStepHooks,
    PhysicsStep,
    FrameHooks,
    Routines,
    Tweens,
    Animation,
    AfterFrameHooks,
    DeferredDestruction,
    FrameEnd,
}
