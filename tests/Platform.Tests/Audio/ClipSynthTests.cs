/*
 * Checks the synthesized clips by their samples: every named clip is audible and repeatable,
 * weapon shots differ, and music loops join end to start. No audio device is needed.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class ClipSynthTests
{
    [Fact]
    public void EveryClipIsMadeAudibleWithinRangeAndTheSameEveryTime()
    {
        var first = ClipSynth.CreateLibrary();
        // Built separately from the first, so comparing samples shows that synthesis gives the
        // same result on each run.
        var second = ClipSynth.CreateLibrary();
        foreach (var name in ClipSynth.Names)
        {
            var clip = first.Find(name);
            Assert.NotNull(clip);
            Assert.Equal(ClipSynth.DefaultSampleRate, clip!.SampleRate);
            Assert.InRange(clip.Length, 0.04f, 10f);
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.5f, 1f);
            Assert.Equal(clip.Samples, second.Find(name)!.Samples);
        }
    }

    [Fact]
    public void WeaponShotsSoundDifferent()
    {
        string[] shots = [ClipSynth.PistolShot, ClipSynth.RifleShot, ClipSynth.ShotgunShot, ClipSynth.LaserShot, ClipSynth.GrenadeLaunch];
        var clips = shots.Select(n => ClipSynth.Create(n)).ToArray();
        for (int i = 0; i < clips.Length; i++)
        {
            // Starting at i + 1 compares each pair once and never a clip with itself: 10 pairs for
            // 5 shots.
            for (int j = i + 1; j < clips.Length; j++)
            {
                Assert.False(clips[i].Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{shots[i]} and {shots[j]} are the same");
            }
        }
    }

    [Theory]
    [InlineData(ClipSynth.MenuLoop)]
    [InlineData(ClipSynth.CombatLoop)]
    [InlineData(ClipSynth.FrontEndLoop)]
    public void MusicLoopsRunFromTheirEndIntoTheirStartWithoutAJump(string name)
    {
        var s = ClipSynth.Create(name).Samples;
        float largestStep = 0;
        // The largest step between neighbouring samples inside the loop is the yardstick for the
        // seam. A jump from the last sample to the first no bigger than that, plus 1 percent, does
        // not stand out as a click.
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep * 1.01f, $"seam {MathF.Abs(s[0] - s[^1])} vs largest step {largestStep}");
    }

    [Fact]
    public void UnknownNamesAreRefused() => Assert.Throws<ArgumentException>(() => ClipSynth.Create("Kazoo"));
}
