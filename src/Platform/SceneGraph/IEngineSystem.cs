namespace Platform.SceneGraph;

/// <summary>
/// An engine service that takes part in the frame loop (physics, animation, navigation, audio, input back ends).
/// Each stage is optional; systems run in the order they were added.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Stage 1, after pending scene activation and input polling.</summary>
    void FrameStart(float unscaledDelta)
    {
    }

    /// <summary>Stage 3, after the per-step hooks of this physics step.</summary>
    void PhysicsStep(float stepDelta)
    {
    }

    /// <summary>Stage 5, after per-frame hooks, routines and tweens.</summary>
    void Animate(float delta)
    {
    }

    /// <summary>Stage 7, after deferred destruction; the back end draws after this.</summary>
    void FrameEnd()
    {
    }
}
