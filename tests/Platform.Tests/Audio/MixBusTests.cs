/*
 * Feeds interleaved stereo buffers through the mix bus and checks its limiter, delay, recovery and
 * handling of non-finite samples. Pile builds the loud or quiet input, Process changes that buffer
 * in place, and Peak or the bus's Gain shows the outcome. The bus keeps state between calls, so
 * each test creates its own.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class MixBusTests
{
    private const int Rate = 48000;

    /// <summary>Stereo frames of the given clips summed as the device's mixer sums its voices, each started at its offset.</summary>
    private static float[] Pile(float seconds, params (AudioClip Clip, float Offset, float Gain)[] voices)
    {
        var mix = new float[(int)(seconds * Rate) * 2];
        foreach (var (clip, offset, gain) in voices)
        {
            int start = (int)(offset * Rate);
            // Samples past the end of the buffer are dropped. Frame n lands at indexes 2n and 2n +
            // 1, the same value on both sides.
            for (int i = 0; i < clip.Samples.Length && start + i < mix.Length / 2; i++)
            {
                float s = clip.Samples[i] * gain;
                mix[(start + i) * 2] += s;
                mix[(start + i) * 2 + 1] += s;
            }
        }
        return mix;
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float peak = 0;
        foreach (var x in s) peak = MathF.Max(peak, MathF.Abs(x));
        return peak;
    }

    [Fact]
    public void FifteenOverlappingShotgunBlastsStayUnderTheCeiling()
    {
        var shot = ClipSynth.Create(ClipSynth.ShotgunShot, Rate);
        // Starts are 1 ms apart, 48 frames at this rate, so the blasts overlap almost entirely.
        var voices = Enumerable.Range(0, 15).Select(i => (shot, i * 0.001f, 1f)).ToArray();
        var mix = Pile(1f, voices);
        Assert.True(Peak(mix) > 2f, $"peak {Peak(mix)}: the pile must be far over full scale to show the limiter at work");

        var bus = new MixBus(Rate, 2);
        bus.Process(mix);

        // The lower bound catches a limiter that stays under the ceiling by turning the mix down
        // far too much.
        Assert.InRange(Peak(mix), 0.5f * bus.Ceiling, bus.Ceiling);
        Assert.True(bus.Ceiling < 1f);
        // The gain came down ahead of the peaks: next to no sample was cut flat at the ceiling.
        int flat = mix.Count(s => MathF.Abs(s) >= bus.Ceiling * 0.999f);
        Assert.True(flat < 20, $"{flat} samples flattened at the ceiling");
    }

    [Fact]
    public void AQuietMixOnlyLosesTheHeadroomAndArrivesLaterByTheLookahead()
    {
        var click = ClipSynth.Create(ClipSynth.Click, Rate);
        var mix = Pile(0.2f, (click, 0.01f, 0.3f));
        // Process overwrites its buffer, so the input must be copied first.
        var input = (float[])mix.Clone();
        var bus = new MixBus(Rate, 2);

        bus.Process(mix);

        float headroom = MixBus.FromDb(MixBus.HeadroomDb);
        // Latency counts frames and the buffer holds two samples per frame, hence the doubling.
        int shift = bus.LatencyFrames * 2;
        for (int i = 0; i + shift < mix.Length; i++) Assert.Equal(input[i] * headroom, mix[i + shift], 1e-6f);
        Assert.Equal(1f, bus.Gain);
    }

    [Fact]
    public void AfterABlastTheGainComesBackWithinAFewReleaseTimes()
    {
        var blast = ClipSynth.Create(ClipSynth.Explosion, Rate);
        var bus = new MixBus(Rate, 2);
        // Only 0.03 seconds long, so the gain is read while the blast still holds it down.
        var mix = Pile(0.03f, (blast, 0f, 3f));

        bus.Process(mix);
        Assert.True(bus.Gain < 0.6f, $"gain {bus.Gain} during the blast");

        // One second of stereo silence, giving the gain time to recover.
        var quiet = new float[Rate * 2];
        bus.Process(quiet);
        Assert.True(bus.Gain > 0.99f, $"gain {bus.Gain} a second after the blast");
    }

    [Fact]
    public void ANonFiniteSampleIsDroppedRatherThanPoisoningTheMix()
    {
        var bus = new MixBus(Rate, 2);
        var mix = new float[Rate / 10 * 2];
        mix[10] = float.NaN;
        mix[11] = float.PositiveInfinity;
        // A steady tail after the bad samples: its last value must be 0.25 times the headroom,
        // which fails if a NaN stayed in the bus's state.
        for (int i = 100; i < mix.Length; i++) mix[i] = 0.25f;

        bus.Process(mix);

        Assert.All(mix, s => Assert.True(float.IsFinite(s)));
        Assert.Equal(0.25f * MixBus.FromDb(MixBus.HeadroomDb), mix[^1], 1e-5f);
    }
}
