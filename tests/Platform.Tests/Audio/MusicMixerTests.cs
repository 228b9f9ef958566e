/*
 * Checks the music mixer by filling buffers and comparing them with the source loops sample by
 * sample. Fades advance only with the audio that Play requests, so the order and length of those
 * calls are the clock of each test.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class MusicMixerTests
{
    /// <summary>
    /// Synthesised once and shared, as the tests only read the samples.
    /// </summary>
    private static readonly ClipLibrary Clips = ClipSynth.CreateLibrary();

    private static MusicMixer Mixer() => new(Clips.Find(ClipSynth.MenuLoop)!, Clips.Find(ClipSynth.CombatLoop)!);

    private static float[] Play(MusicMixer mixer, MusicMood mood, float seconds)
    {
        var buffer = new float[(int)(seconds * mixer.SampleRate)];
        mixer.Fill(buffer, mood);
        return buffer;
    }

    [Fact]
    public void AFightCrossfadesIntoTheCombatLoopInTimeAndTheQuietGoesBackToCalm()
    {
        var calm = Clips.Find(ClipSynth.MenuLoop)!.Samples;
        var combat = Clips.Find(ClipSynth.CombatLoop)!.Samples;
        var mixer = Mixer();
        Play(mixer, MusicMood.Calm, MusicMixer.FadeSeconds + 0.1f);
        // Read before the fill, because filling moves the position on; the modulo below handles a
        // stretch that wraps round the loop's end.
        int at = mixer.Position;
        var calmPart = Play(mixer, MusicMood.Calm, 0.1f);
        for (int i = 0; i < calmPart.Length; i++) Assert.Equal(calm[(at + i) % calm.Length], calmPart[i], 1e-5f);

        Play(mixer, MusicMood.Combat, MusicMixer.ToCombatSeconds + 0.05f);
        Assert.Equal(1f, mixer.CombatShare);
        // The combat loop carries on from where the calm one was: the beat never restarts.
        at = mixer.Position;
        var fight = Play(mixer, MusicMood.Combat, 0.1f);
        for (int i = 0; i < fight.Length; i++) Assert.Equal(combat[(at + i) % combat.Length], fight[i], 1e-5f);

        Play(mixer, MusicMood.Calm, MusicMixer.ToCombatSeconds + 0.05f);
        // The way back is slower: the time that completed the change to combat leaves this one
        // partway.
        Assert.InRange(mixer.CombatShare, 0.1f, 0.9f);
        Play(mixer, MusicMood.Calm, MusicMixer.ToCalmSeconds);
        Assert.Equal(0f, mixer.CombatShare);
    }

    [Fact]
    public void WithoutAMoodTheMusicStartsSilentAndFadesOut()
    {
        var mixer = Mixer();
        Assert.All(Play(mixer, MusicMood.None, 0.2f), s => Assert.Equal(0f, s));
        var rising = Play(mixer, MusicMood.Calm, MusicMixer.FadeSeconds);
        // Looks at two samples because a single one may fall on a zero crossing.
        Assert.True(MathF.Abs(rising[^1]) > 0 || MathF.Abs(rising[^2]) > 0);
        Play(mixer, MusicMood.None, MusicMixer.FadeSeconds);
        Assert.All(Play(mixer, MusicMood.None, 0.1f), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void LoopsOfDifferentLengthsAreRefused()
    {
        var calm = Clips.Find(ClipSynth.MenuLoop)!;
        // The mixer keeps one position for both loops, which only works when they are equally
        // long.
        Assert.Throws<ArgumentException>(() => new MusicMixer(calm, Clips.Find(ClipSynth.Explosion)!));
    }
}
