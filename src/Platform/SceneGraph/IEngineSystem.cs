namespace Platform.SceneGraph;

/// <summary>
/// An engine service that takes part in the frame loop (scene loading, physics, animation, navigation). A system
/// declares the stages it runs in; within a stage, systems run in the order they were added. A system that throws is
/// logged with the stage it failed in and the frame goes on.
/// </summary>
public interface IEngineSystem
{
    /// <summary>The stages this system runs in; systems written before stages were declared take part in all of the
    /// four frame stages.</summary>
    SystemStages Stages => SystemStages.FrameStart | SystemStages.PhysicsStep | SystemStages.Animation | SystemStages.FrameEnd;

    /// <summary>First step of the frame: scenes whose load finished become active.</summary>
    void ActivateScenes()
    {
    }

    /// <summary>After scene activation: input devices are read.</summary>
    void PollInput(float unscaledDelta)
    {
    }

    /// <summary>After scene activation and input polling.</summary>
    void FrameStart(float unscaledDelta)
    {
    }

    /// <summary>Each physics step, after the per-step hooks of that step.</summary>
    void PhysicsStep(float stepDelta)
    {
    }

    /// <summary>After per-frame hooks, routines and tweens.</summary>
    void Animate(float delta)
    {
    }

    /// <summary>After deferred destruction; the back end draws after this.</summary>
    void FrameEnd()
    {
    }
}
