namespace Platform.SceneGraph;

/// <summary>The frame stages an engine system takes part in.</summary>
[Flags]
public enum SystemStages
{
    None = 0,
    SceneActivation = 1,
    FrameStart = 2,
    PhysicsStep = 4,
    Animation = 8,
    FrameEnd = 16,
    InputPoll = 32,
}
