/*
 * Collects one sample per Add call and reduces them to mean, percentiles and a one-line summary on
 * request. Warm-up frames are left out of the times and the draw-call maximum.
 */
using System.Globalization;

namespace Platform.Desktop;

/// <summary>Frame times (wall clock, whole frame including drawing and buffer swap) and what each frame drew.</summary>
public sealed class FrameStatistics
{
    private readonly List<double> _milliseconds = [];

    public IReadOnlyList<double> FrameMilliseconds => _milliseconds;

    public RenderStats LastFrame { get; private set; }

    public int MaxDrawCalls { get; private set; }

    /// <summary>Frames at the start that are not counted (uploads, first-use texture creation).</summary>
    public int WarmUpFrames { get; init; } = 10;

    private int _skipped;

    public void Add(double milliseconds, RenderStats stats)
    {
        // Stored before the warm-up check, so even a run shorter than the warm-up reports its last
        // frame.
        LastFrame = stats;
        if (_skipped < WarmUpFrames)
        {
            _skipped++;
            return;
        }
        _milliseconds.Add(milliseconds);
        MaxDrawCalls = Math.Max(MaxDrawCalls, stats.DrawCalls);
    }

    public double Percentile(double p)
    {
        if (_milliseconds.Count == 0) return 0;
        var sorted = _milliseconds.Order().ToArray();
        // Nearest rank, without interpolation: with 10 samples, p50 takes index 4 and p95 index 9.
        // The clamp keeps p = 0 from giving index -1.
        int index = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    public double Mean => _milliseconds.Count == 0 ? 0 : _milliseconds.Average();

    /// <summary>
    /// With no counted frames the times and fps all print as 0.
    /// </summary>
    public string Summary()
    {
        var s = LastFrame;
        return string.Create(CultureInfo.InvariantCulture,
            $"frames={_milliseconds.Count} mean={Mean:F2}ms p50={Percentile(50):F2}ms p95={Percentile(95):F2}ms p99={Percentile(99):F2}ms fps={(Mean > 0 ? 1000 / Mean : 0):F1} " +
            $"draw-calls={s.DrawCalls} (static {s.StaticDrawCalls}, max {MaxDrawCalls}) triangles={s.Triangles} (static {s.StaticTriangles}) lines={s.Lines} particles={s.Particles}");
    }
}
