/// <summary>Frame durations in milliseconds, with the summaries the benchmarks print.</summary>
public sealed class FrameTimes(int capacity)
{
    private readonly double[] _times = new double[capacity];
    private int _count;
    private bool _sorted;

    /// <summary>
    /// Samples added so far, which is also the index the next one is written to.
    /// </summary>
    public int Count => _count;

    public void Add(double milliseconds)
    {
        _times[_count++] = milliseconds;
        _sorted = false;
    }

    public double Mean
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < _count; i++) sum += _times[i];
            return _count == 0 ? 0 : sum / _count;
        }
    }

    public double Median => Percentile(0.5);

    public double P99 => Percentile(0.99);

    /// <summary>
    /// Takes the sample at index p times the count, without interpolating: with 4 samples the
    /// median is index 2, the third smallest. The cap lets p = 1 return the largest.
    /// </summary>
    public double Percentile(double p)
    {
        if (_count == 0) return 0;
        if (!_sorted)
        {
            // Sorts only the filled part, so the unused zeros behind it never enter a percentile.
            Array.Sort(_times, 0, _count);
            _sorted = true;
        }
        return _times[Math.Min(_count - 1, (int)(p * _count))];
    }
}
