namespace Platform.Physics;

public enum ForceMode
{
    /// <summary>A force applied over one physics step (scaled by mass and step length).</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring mass.</summary>
    VelocityChange,
    /// <summary>An acceleration applied over one physics step, ignoring mass.</summary>
    Acceleration,
}
