using Platform.Timing;

namespace Platform.Routines;

/// <summary>
/// The end of a wait of scaled seconds, kept in a field instead of a routine. It is over in the same frame as a
/// routine that yields <see cref="Wait.Seconds"/> at the same moment resumes: never in the frame it was set, and
/// with the same slack for float frame times adding up.
/// </summary>
public readonly struct Deadline
{
    // Float frame times add up with rounding; ten microseconds of slack keeps 100 x 0.02 s at 2 s.
    private const double Slack = 1e-5;

    private readonly long _frame;
    private readonly double _time;

    private Deadline(long frame, double time)
    {
        _frame = frame;
        _time = time;
    }

    /// <summary>A deadline that is never over.</summary>
    public static Deadline Never => new(long.MaxValue, double.PositiveInfinity);

    /// <summary>Waits a frame, and no longer.</summary>
    public static Deadline NextFrame(GameTime time) => new(time.FrameCount + 1, double.NegativeInfinity);

    /// <summary><paramref name="seconds"/> of scaled time from now, and at least the next frame.</summary>
    public static Deadline After(GameTime time, float seconds) => new(time.FrameCount + 1, time.TimeAsDouble + seconds);

    public bool IsOver(GameTime time) => time.FrameCount >= _frame && time.TimeAsDouble >= _time - Slack;
}
