using System.Diagnostics;

/// <summary>
/// Warms a scene up by wall time, not by a frame count: the first seconds of a run pay for the JIT's tiers, the
/// pools and lists the fight grows and the caches it fills, so a fixed count of frames measures the warm-up on one
/// machine and the steady state on another. Frames run until at least <see cref="MinimumSeconds"/> have passed and
/// the median frame of the last <see cref="WindowSeconds"/> is within <see cref="Tolerance"/> of the window before,
/// or until <see cref="MaximumSeconds"/>; the same rule standalone and inside a whole run.
/// </summary>
public static class WarmUp
{
    public const double MinimumSeconds = 8;
    public const double MaximumSeconds = 30;
    public const double WindowSeconds = 2;
    public const double Tolerance = 0.03;

    /// <summary>How long a warm-up ran and whether its frame median settled.</summary>
    public readonly record struct Result(double Seconds, int Frames, bool Settled, double LastMedian, double PreviousMedian)
    {
        public string Describe() =>
            $"warm-up {Seconds:0.0} s, {Frames} frames, " +
            (Settled ? $"settled: median {LastMedian:0.000} ms over the last {WindowSeconds:0} s, {PreviousMedian:0.000} ms the {WindowSeconds:0} s before"
                     : $"not settled by {MaximumSeconds:0} s: median {LastMedian:0.000} ms over the last {WindowSeconds:0} s, {PreviousMedian:0.000} ms the {WindowSeconds:0} s before");
    }

    /// <summary>Runs <paramref name="frame"/> until the frame time settles.</summary>
    public static Result Run(Action frame) => Run(frame, MinimumSeconds, MaximumSeconds);

    /// <summary>The same rule with other bounds, for scenes that only need their pools filled.</summary>
    public static Result Run(Action frame, double minimumSeconds, double maximumSeconds)
    {
        // Frame end times and lengths; a 30 s cap at the fastest frames the benchmarks run stays well inside this.
        var ends = new List<double>(4096);
        var lengths = new List<double>(4096);
        var scratch = new List<double>(4096);
        long start = Stopwatch.GetTimestamp();
        double lastMedian = 0, previousMedian = 0, nextCheck = Math.Max(minimumSeconds, 2 * WindowSeconds);
        while (true)
        {
            long before = Stopwatch.GetTimestamp();
            frame();
            long after = Stopwatch.GetTimestamp();
            lengths.Add(Stopwatch.GetElapsedTime(before, after).TotalMilliseconds);
            double now = Stopwatch.GetElapsedTime(start, after).TotalSeconds;
            ends.Add(now);
            // Looking a few times a second is enough, and keeps the sorting out of fast scenes' wall time.
            if (now < nextCheck) continue;
            nextCheck = now + 0.25;
            lastMedian = Median(ends, lengths, now - WindowSeconds, now, scratch);
            previousMedian = Median(ends, lengths, now - 2 * WindowSeconds, now - WindowSeconds, scratch);
            bool settled = previousMedian > 0 && Math.Abs(lastMedian - previousMedian) <= Tolerance * previousMedian;
            if (settled || now >= maximumSeconds) return new Result(now, ends.Count, settled, lastMedian, previousMedian);
        }
    }

    private static double Median(List<double> ends, List<double> lengths, double from, double to, List<double> scratch)
    {
        scratch.Clear();
        for (int i = ends.Count - 1; i >= 0 && ends[i] > from; i--)
        {
            if (ends[i] <= to) scratch.Add(lengths[i]);
        }
        if (scratch.Count == 0) return 0;
        scratch.Sort();
        return scratch[scratch.Count / 2];
    }
}
