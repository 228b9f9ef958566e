using Platform.SceneGraph;

namespace Platform.Timing;

/// <summary>
/// Lets the game give the window's frames their length for a while instead of the clock: a replay watched in the
/// window plays the frame lengths it recorded. A source that gives null hands the frames back to the clock.
/// </summary>
public sealed class FramePacer
{
    public Func<float?>? Source { get; set; }

    public static FramePacer For(Engine engine)
    {
        if (engine.GetService<FramePacer>() is { } pacer) return pacer;
        pacer = new FramePacer();
        engine.SetService(pacer);
        return pacer;
    }

    /// <summary>The next frame's length from the source, or null when the clock decides it.</summary>
    public float? Next()
    {
        if (Source is not { } source) return null;
        if (source() is { } delta) return delta;
        Source = null;
        return null;
    }
}
