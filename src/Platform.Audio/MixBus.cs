namespace Platform.Audio;

/// <summary>
/// The one bus that every voice and the music are summed into on their way to the device. It sets how loud the
/// effects and the music sit against each other, takes a fixed headroom off the sum, and then a look-ahead peak
/// limiter turns the whole mix down for a moment when a pile of overlapping shots would still reach its ceiling,
/// which sits under full scale: nothing that goes through it clips. It works in place on interleaved frames and
/// allocates nothing once built, so the device's thread can run it.
/// </summary>
public sealed class MixBus
{
    /// <summary>The gain every effect voice gets before the bus: each clip peaks near full scale on its own.</summary>
    public const float EffectsLevel = 0.5f;

    /// <summary>The music's gain before the bus, chosen so that in a fight it sits about 12 dB under the effects.</summary>
    public const float MusicLevel = 0.5f;

    /// <summary>Taken off the whole sum before the limiter.</summary>
    public const float HeadroomDb = -4f;

    /// <summary>The limiter's ceiling: the loudest sample the bus lets out.</summary>
    public const float CeilingDb = -1f;

    public const float LookaheadSeconds = 0.002f;

    public const float ReleaseSeconds = 0.15f;

    private readonly int _channels;
    private readonly int _lookahead;
    private readonly float _headroom;
    private readonly float _attack;
    private readonly float _release;
    private readonly float[] _delay;
    private readonly float[] _need;
    private readonly int[] _minQueue;
    private int _minHead;
    private int _minCount;
    private long _frame;
    private float _gain = 1f;

    public MixBus(int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A bus needs at least one channel.");
        _channels = channels;
        _lookahead = Math.Max(1, (int)MathF.Round(LookaheadSeconds * sampleRate));
        _headroom = FromDb(HeadroomDb);
        Ceiling = FromDb(CeilingDb);
        // Reaches 99% of a cut within the look-ahead, so the gain is down by the time the peak leaves the delay.
        _attack = 1f - MathF.Exp(-5f / _lookahead);
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
        _delay = new float[_lookahead * channels];
        _need = new float[_lookahead];
        _minQueue = new int[_lookahead];
    }

    /// <summary>The loudest sample the bus lets out, as a linear value under 1.</summary>
    public float Ceiling { get; }

    /// <summary>How far the limiter has turned the mix down now: 1 is not at all.</summary>
    public float Gain => _gain;

    /// <summary>How many frames later a sound leaves the bus than it went in.</summary>
    public int LatencyFrames => _lookahead;

    public static float FromDb(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Runs <paramref name="interleaved"/> (whole frames of the bus's channel count) through the bus in place.</summary>
    public void Process(Span<float> interleaved)
    {
        int channels = _channels;
        int frames = interleaved.Length / channels;
        float ceiling = Ceiling;
        for (int f = 0; f < frames; f++)
        {
            int at = f * channels;
            int slot = (int)(_frame % _lookahead);
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float s = interleaved[at + c] * _headroom;
                if (!float.IsFinite(s)) s = 0f;
                peak = MathF.Max(peak, MathF.Abs(s));
                float delayed = _delay[slot * channels + c];
                _delay[slot * channels + c] = s;
                interleaved[at + c] = delayed;
            }
            _need[slot] = peak > ceiling ? ceiling / peak : 1f;
            PushNeed(slot);

            float target = _need[_minQueue[_minHead]];
            _gain += (target - _gain) * (target < _gain ? _attack : _release);
            for (int c = 0; c < channels; c++)
                interleaved[at + c] = Math.Clamp(interleaved[at + c] * _gain, -ceiling, ceiling);
            _frame++;
        }
    }

    /// <summary>
    /// Keeps the smallest gain any frame still in the delay needs at the queue's head: frames that leave the window
    /// drop off the front, and a new frame removes from the back every frame that needs no less a cut than it.
    /// </summary>
    private void PushNeed(int slot)
    {
        // The slot being written held the frame leaving the window.
        if (_minCount > 0 && _minQueue[_minHead] == slot && _frame >= _lookahead)
        {
            _minHead = (_minHead + 1) % _lookahead;
            _minCount--;
        }
        float need = _need[slot];
        while (_minCount > 0)
        {
            int back = (_minHead + _minCount - 1) % _lookahead;
            if (_need[_minQueue[back]] < need) break;
            _minCount--;
        }
        _minQueue[(_minHead + _minCount) % _lookahead] = slot;
        _minCount++;
    }
}
