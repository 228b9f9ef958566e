/*
 * Checks how the music mixer crossfades between calm, combat and menu loops that share one playing
 * position. Play fills a buffer for a mood and so moves the mixer forward, which makes the order
 * of calls part of each test. AssertPlaysAlone compares the output with a single loop at the
 * mixer's position, proving both that the fade is over and that the beat was kept.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class MusicMixerTests
{
    /// <summary>
    /// Synthesized once and shared, as the tests only read the clips.
    /// </summary>
    private static readonly ClipLibrary Clips = ClipSynth.CreateLibrary();

    private static MusicMixer Mixer() => new(Clips.Find(ClipSynth.MenuLoop)!, Clips.Find(ClipSynth.CombatLoop)!, Clips.Find(ClipSynth.FrontEndLoop)!);

    private static float[] Play(MusicMixer mixer, MusicMood mood, float seconds)
    {
        var buffer = new float[(int)(seconds * mixer.SampleRate)];
        mixer.Fill(buffer, mood);
        return buffer;
    }

    /// <summary>The next tenth of a second is the one loop alone, in step with the mixer's position.</summary>
    private static void AssertPlaysAlone(MusicMixer mixer, MusicMood mood, float[] loop)
    {
        // Read before Play, which advances it; the loop must be compared from where the buffer
        // began.
        int at = mixer.Position;
        var part = Play(mixer, mood, 0.1f);
        // The modulo wraps the comparison when the tenth of a second runs over the loop's end.
        for (int i = 0; i < part.Length; i++) Assert.Equal(loop[(at + i) % loop.Length], part[i], 1e-5f);
    }

    [Fact]
    public void AFightCrossfadesIntoTheCombatLoopInTimeAndTheQuietGoesBackToCalm()
    {
        var calm = Clips.Find(ClipSynth.MenuLoop)!.Samples;
        var combat = Clips.Find(ClipSynth.CombatLoop)!.Samples;
        var mixer = Mixer();
        // A new mixer starts silent, so the fade-in must finish before the loop can be compared at
        // full level.
        Play(mixer, MusicMood.Calm, MusicMixer.FadeSeconds + 0.1f);
        AssertPlaysAlone(mixer, MusicMood.Calm, calm);

        Play(mixer, MusicMood.Intense, MusicMixer.ToIntenseSeconds + 0.05f);
        Assert.Equal(1f, mixer.IntenseShare);
        // The combat loop carries on from where the calm one was: the beat never restarts.
        AssertPlaysAlone(mixer, MusicMood.Intense, combat);

        // The time that completed the rise to combat leaves the way back unfinished, so the share
        // must still lie between the two loops.
        Play(mixer, MusicMood.Calm, MusicMixer.ToIntenseSeconds + 0.05f);
        Assert.InRange(mixer.IntenseShare, 0.1f, 0.9f);
        Play(mixer, MusicMood.Calm, MusicMixer.ToCalmSeconds);
        Assert.Equal(0f, mixer.IntenseShare);
    }

    [Fact]
    public void TheMenusPlayTheirOwnTuneAndALevelTakesOverFromItInTime()
    {
        var menu = Clips.Find(ClipSynth.FrontEndLoop)!.Samples;
        var calm = Clips.Find(ClipSynth.MenuLoop)!.Samples;
        var mixer = Mixer();
        Play(mixer, MusicMood.Menu, MusicMixer.FadeSeconds + 0.1f);
        Assert.Equal(1f, mixer.MenuShare);
        AssertPlaysAlone(mixer, MusicMood.Menu, menu);

        Play(mixer, MusicMood.Calm, MusicMixer.FadeSeconds + 0.05f);
        Assert.Equal(0f, mixer.MenuShare);
        AssertPlaysAlone(mixer, MusicMood.Calm, calm);
    }

    [Fact]
    public void WithoutAMoodTheMusicStartsSilentAndFadesOut()
    {
        var mixer = Mixer();
        Assert.All(Play(mixer, MusicMood.None, 0.2f), s => Assert.Equal(0f, s));
        var rising = Play(mixer, MusicMood.Calm, MusicMixer.FadeSeconds);
        // Looks at the last two samples, since a single one may fall on a zero crossing of the
        // wave.
        Assert.True(MathF.Abs(rising[^1]) > 0 || MathF.Abs(rising[^2]) > 0);
        Play(mixer, MusicMood.None, MusicMixer.FadeSeconds);
        Assert.All(Play(mixer, MusicMood.None, 0.1f), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void LoopsOfDifferentLengthsAreRefused()
    {
        var calm = Clips.Find(ClipSynth.MenuLoop)!;
        var combat = Clips.Find(ClipSynth.CombatLoop)!;
        var explosion = Clips.Find(ClipSynth.Explosion)!;
        // The explosion is tried in the second and then the third place, with the other two loops
        // matching, so each length is shown to be checked.
        Assert.Throws<ArgumentException>(() => new MusicMixer(calm, explosion, combat));
        Assert.Throws<ArgumentException>(() => new MusicMixer(calm, combat, explosion));
    }
}
