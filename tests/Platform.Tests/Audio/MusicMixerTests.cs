using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class MusicMixerTests
{
    private static readonly ClipLibrary Clips = ClipSynth.CreateLibrary();

    private static MusicMixer Mixer() => new(Clips.Find(ClipSynth.MenuLoop)!, Clips.Find(ClipSynth.CombatLoop)!, Clips.Find(ClipSynth.FrontEndLoop)!);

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
        int at = mixer.Position;
        var calmPart = Play(mixer, MusicMood.Calm, 0.1f);
        for (int i = 0; i < calmPart.Length; i++) Assert.Equal(calm[(at + i) % calm.Length], calmPart[i], 1e-5f);

        Play(mixer, MusicMood.Intense, MusicMixer.ToIntenseSeconds + 0.05f);
        Assert.Equal(1f, mixer.IntenseShare);
        // The combat loop carries on from where the calm one was: the beat never restarts.
        at = mixer.Position;
        var fight = Play(mixer, MusicMood.Intense, 0.1f);
        for (int i = 0; i < fight.Length; i++) Assert.Equal(combat[(at + i) % combat.Length], fight[i], 1e-5f);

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
        int at = mixer.Position;
        var inMenus = Play(mixer, MusicMood.Menu, 0.1f);
        for (int i = 0; i < inMenus.Length; i++) Assert.Equal(menu[(at + i) % menu.Length], inMenus[i], 1e-5f);

        Play(mixer, MusicMood.Calm, MusicMixer.FadeSeconds + 0.05f);
        Assert.Equal(0f, mixer.MenuShare);
        at = mixer.Position;
        var inLevel = Play(mixer, MusicMood.Calm, 0.1f);
        for (int i = 0; i < inLevel.Length; i++) Assert.Equal(calm[(at + i) % calm.Length], inLevel[i], 1e-5f);
    }

    [Fact]
    public void WithoutAMoodTheMusicStartsSilentAndFadesOut()
    {
        var mixer = Mixer();
        Assert.All(Play(mixer, MusicMood.None, 0.2f), s => Assert.Equal(0f, s));
        var rising = Play(mixer, MusicMood.Calm, MusicMixer.FadeSeconds);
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
        Assert.Throws<ArgumentException>(() => new MusicMixer(calm, explosion, combat));
        Assert.Throws<ArgumentException>(() => new MusicMixer(calm, combat, explosion));
    }
}
