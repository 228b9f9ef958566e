/*
 * Checks the arithmetic that turns a source and a listener into a volume and a pan: distance
 * attenuation, direction, spatial blend, and the product of volumes. The first tests call the pure
 * functions with plain numbers, while the later ones use Setup and pass its components to
 * SpatialAudio.Mix. No frame is run and nothing is played.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Headless;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Tests.Audio;

public sealed class SpatialAudioTests
{
    /// <summary>
    /// The expected values are minimum / distance, times 1 minus the square of the way travelled
    /// from minimum to maximum. At 20 that is 10/20 and (10/90) squared = 1/81, giving about 0.494;
    /// at 40 it is 10/40 and (30/90) squared = 9/81.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(20f, 0.5f * (1f - 1f / 81f))]
    [InlineData(40f, 0.25f * (1f - 9f / 81f))]
    [InlineData(100f, 0f)]
    [InlineData(500f, 0f)]
    public void AttenuationIsFullInsideMinimumHalvesWithEachDoublingAndEndsAtMaximum(float distance, float expected) =>
        Assert.Equal(expected, SpatialAudio.Attenuation(distance, 10f, 100f), 5);

    [Fact]
    public void AttenuationFallsSteadilyToSilence()
    {
        float last = 1f;
        // Steps of 0.5 are exact in binary, so the loop does reach 40 and the last value can be
        // compared with exactly 0.
        for (float d = 10f; d <= 40f; d += 0.5f)
        {
            float a = SpatialAudio.Attenuation(d, 10f, 40f);
            Assert.True(a <= last, $"{a} at {d} after {last}");
            last = a;
        }
        Assert.Equal(0f, last);
    }

    /// <summary>
    /// A yaw of 90 turns the listener's right axis from +X to -Z, so a source at Z -5 pans fully
    /// right and one at X 5 is centred.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, 1f)]
    [InlineData(0f, -5f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 5f, 0f, 0f)]
    [InlineData(0f, 3f, 3f, 0f, 0.7071f)]
    [InlineData(90f, 0f, 0f, -5f, 1f)]
    [InlineData(90f, 5f, 0f, 0f, 0f)]
    public void PanFollowsTheListenersRightAxis(float listenerYaw, float x, float z, float zOffset, float expected)
    {
        var engine = PlatformModules.NewEngine();
        var listener = engine.CreateObject("ears");
        listener.Transform.Position = new Vector3(0, 10, 0);
        listener.Transform.EulerAngles = new Vector3(0, listenerYaw, 0);
        var at = new Vector3(x, 10, z + zOffset);
        Assert.Equal(expected, SpatialAudio.Pan(at, listener.Transform.Position, listener.Transform.Right), 3);
    }

    [Fact]
    public void PanOfASourceOnTheListenerIsCentred() =>
        Assert.Equal(0f, SpatialAudio.Pan(Vector3.One, Vector3.One, Vector3.UnitX));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    public void SpatialBlendMixesBetweenFlatAndPositional(float blend, float pan)
    {
        var (engine, source, listener) = Setup();
        source.SpatialBlend = blend;
        source.MinDistance = 5f;
        source.MaxDistance = 20f;
        // Directly to the right of a listener at the origin, so the full pan is 1 and the expected
        // pan equals the blend.
        source.Transform.Position = new Vector3(10, 0, 0);

        var mix = SpatialAudio.Mix(source, listener);

        // 5/10 times (1 - 1/9) is about 0.444; at a blend of 0.5 the expected volume is then about
        // 0.722.
        float positional = SpatialAudio.Attenuation(10f, 5f, 20f);
        Assert.InRange(positional, 0.2f, 0.8f);
        Assert.Equal(1f + (positional - 1f) * blend, mix.Volume, 4);
        Assert.Equal(pan, mix.Pan, 4);
        GC.KeepAlive(engine);
    }

    [Fact]
    public void VolumesMultiplyAndPauseOrMuteSilence()
    {
        var (engine, source, listener) = Setup();
        source.Volume = 0.8f;
        source.OutputMixerGroup = new MixerGroup("effects") { Volume = 0.5f };
        float master = engine.Audio.Volume;
        try
        {
            engine.Audio.Volume = 0.5f;
            // Source, group, master and scale multiply to 0.1; the next call leaves out the scale
            // and gives 0.2.
            Assert.Equal(0.8f * 0.5f * 0.5f * 0.5f, SpatialAudio.Mix(source, listener, volumeScale: 0.5f).Volume, 5);
            Assert.Equal(0.2f, SpatialAudio.Mix(source, null).Volume, 5);

            source.Mute = true;
            Assert.Equal(0f, SpatialAudio.Mix(source, listener).Volume);
            source.Mute = false;
            AudioListener.Pause = true;
            Assert.Equal(0f, SpatialAudio.Mix(source, listener).Volume);
        }
        finally
        {
            // Pause is static, so leaving it set would silence mixes in other tests. The finally
            // restores it even when an assertion fails.
            engine.Audio.Volume = master;
            AudioListener.Pause = false;
        }
        GC.KeepAlive(engine);
    }

    [Fact]
    public void WithoutAListenerEveryPositionalSoundPlaysFlat()
    {
        var (engine, source, _) = Setup();
        source.SpatialBlend = 1f;
        source.MaxDistance = 5f;
        // Far beyond MaxDistance, where a listener at the origin would hear nothing; with no
        // listener the result is full volume and centred.
        source.Transform.Position = new Vector3(100, 0, 0);
        Assert.Equal(new VoiceMix(1f, 0f), SpatialAudio.Mix(source, null));
        GC.KeepAlive(engine);
    }

    /// <summary>
    /// Both objects stay at their starting position, so tests that care about distance move the
    /// source. The engine is returned so that the caller can keep it alive until the mix is
    /// checked.
    /// </summary>
    private static (Engine, AudioSource, AudioListener) Setup()
    {
        var engine = PlatformModules.NewEngine();
        var ears = engine.CreateObject("ears");
        var listener = ears.AddComponent<AudioListener>();
        var emitter = engine.CreateObject("emitter");
        var source = emitter.AddComponent<AudioSource>();
        source.Clip = new AudioClip("c", new float[10], 10);
        return (engine, source, listener);
    }
}
