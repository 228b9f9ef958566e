namespace Platform.Audio;

/// <summary>
/// The music as one stream: the calm loop, the intense loop and the menus' tune play side by side from the same
/// position, and the mood only moves the crossfades between them, so the music rising never restarts it or breaks
/// its beat, and leaving the menus turns into the level's music in time. Up to intense is quick, back to calm
/// slow, between the menus and a level as long as a fade; no mood at all fades everything out.
/// </summary>
public sealed class MusicMixer
{
    public const float ToIntenseSeconds = 0.8f;
    public const float ToCalmSeconds = 3f;
    public const float FadeSeconds = 1.5f;

    private readonly AudioClip _calm;
    private readonly AudioClip _intense;
    private readonly AudioClip _menu;
    private int _position;
    private float _intenseShare;
    private float _menuShare;
    private float _level;

    public MusicMixer(AudioClip calm, AudioClip intense, AudioClip menu)
    {
        foreach (var other in new[] { intense, menu })
        {
            if (calm.SampleRate != other.SampleRate || calm.Samples.Length != other.Samples.Length || calm.Samples.Length == 0)
                throw new ArgumentException($"The music loops '{calm.Name}' and '{other.Name}' must be equally long, at one sample rate, and not empty.");
        }
        _calm = calm;
        _intense = intense;
        _menu = menu;
    }

    public int SampleRate => _calm.SampleRate;

    /// <summary>How far the level's music has gone over to the intense loop, 0 to 1.</summary>
    public float IntenseShare => _intenseShare;

    /// <summary>How far the mix has gone over to the menus' tune, 0 to 1.</summary>
    public float MenuShare => _menuShare;

    /// <summary>Where the loops are, in samples from their start.</summary>
    public int Position => _position;

    /// <summary>Writes the next <paramref name="output"/>.Length samples, moving the mix toward <paramref name="mood"/>.</summary>
    public void Fill(Span<float> output, MusicMood mood)
    {
        float rate = SampleRate;
        float shareTarget = mood == MusicMood.Intense ? 1 : 0;
        float shareStep = 1 / (rate * (shareTarget > _intenseShare ? ToIntenseSeconds : ToCalmSeconds));
        float menuTarget = mood == MusicMood.Menu ? 1 : 0;
        float levelTarget = mood == MusicMood.None ? 0 : 1;
        float fadeStep = 1 / (rate * FadeSeconds);
        var calm = _calm.Samples;
        var intense = _intense.Samples;
        var menu = _menu.Samples;
        for (int i = 0; i < output.Length; i++)
        {
            _intenseShare = Toward(_intenseShare, shareTarget, shareStep);
            _menuShare = Toward(_menuShare, menuTarget, fadeStep);
            _level = Toward(_level, levelTarget, fadeStep);
            // Equal power, so the loudness holds through each crossfade.
            float angle = _intenseShare * MathF.PI / 2;
            float inLevel = calm[_position] * MathF.Cos(angle) + intense[_position] * MathF.Sin(angle);
            float toMenu = _menuShare * MathF.PI / 2;
            output[i] = (inLevel * MathF.Cos(toMenu) + menu[_position] * MathF.Sin(toMenu)) * _level;
            if (++_position == calm.Length) _position = 0;
        }
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
