namespace Platform.Timing;

/// <summary>
/// Engine clocks. <see cref="DeltaTime"/> is the scaled frame time, or the physics step while physics hooks run.
/// Scaled time stops at time scale 0; unscaled time does not.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the physics step inside physics hooks).</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The most scaled time one frame may hand to physics, so a long stall does not snowball.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds since start, kept in double so long sessions stay exact enough.</summary>
    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; private set; }

    /// <summary>Scaled seconds of the whole frame, even inside physics hooks, for code that may run in either.</summary>
    public float FrameDeltaTime { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        UnscaledDeltaTime = unscaledDelta;
        FrameDeltaTime = unscaledDelta * _timeScale;
        DeltaTime = FrameDeltaTime;
        TimeAsDouble += FrameDeltaTime;
        UnscaledTimeAsDouble += unscaledDelta;
        FrameCount++;
    }

    internal void EnterPhysicsStep()
    {
        InPhysicsStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void LeavePhysicsStep()
    {
        InPhysicsStep = false;
        DeltaTime = FrameDeltaTime;
    }
}
