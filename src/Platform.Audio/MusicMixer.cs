namespace Platform.Audio;

/// <summary>
/// The music as one stream: the calm loop, the combat loop and the menus' tune play side by side from the same
/// position, and the mood only moves the crossfades between them, so a fight starting never restarts the music or
/// breaks its beat, and leaving the menus turns into the level's music in time. Into combat is quick, back to calm
/// slow, between the menus and a level as long as a fade; no mood at all fades everything out.
/// </summary>
public sealed class MusicMixer
{
    public const float ToCombatSeconds = 0.8f;
    public const float ToCalmSeconds = 3f;
    public const float FadeSeconds = 1.5f;

    private readonly AudioClip _calm;
    private readonly AudioClip _combat;
    private readonly AudioClip _menu;
    private int _position;
    private float _combatShare;
    private float _menuShare;
    private float _level;

    public MusicMixer(AudioClip calm, AudioClip combat, AudioClip menu)
    {
        foreach (var other in new[] { combat, menu })
        {
            if (calm.SampleRate != other.SampleRate || calm.Samples.Length != other.Samples.Length || calm.Samples.Length == 0)
                throw new ArgumentException($"The music loops '{calm.Name}' and '{other.Name}' must be equally long, at one sample rate, and not empty.");
        }
        _calm = calm;
        _combat = combat;
        _menu = menu;
    }

    public int SampleRate => _calm.SampleRate;

    /// <summary>How far the level's music has gone over to the combat loop, 0 to 1.</summary>
    public float CombatShare => _combatShare;

    /// <summary>How far the mix has gone over to the menus' tune, 0 to 1.</summary>
    public float MenuShare => _menuShare;

    /// <summary>Where the loops are, in samples from their start.</summary>
    public int Position => _position;

    /// <summary>Writes the next <paramref name="output"/>.Length samples, moving the mix toward <paramref name="mood"/>.</summary>
    public void Fill(Span<float> output, MusicMood mood)
    {
        float rate = SampleRate;
        float shareTarget = mood == MusicMood.Combat ? 1 : 0;
        float shareStep = 1 / (rate * (shareTarget > _combatShare ? ToCombatSeconds : ToCalmSeconds));
        float menuTarget = mood == MusicMood.Menu ? 1 : 0;
        float levelTarget = mood == MusicMood.None ? 0 : 1;
        float fadeStep = 1 / (rate * FadeSeconds);
        var calm = _calm.Samples;
        var combat = _combat.Samples;
        var menu = _menu.Samples;
        for (int i = 0; i < output.Length; i++)
        {
            _combatShare = Toward(_combatShare, shareTarget, shareStep);
            _menuShare = Toward(_menuShare, menuTarget, fadeStep);
            _level = Toward(_level, levelTarget, fadeStep);
            // Equal power, so the loudness holds through each crossfade.
            float angle = _combatShare * MathF.PI / 2;
            float inLevel = calm[_position] * MathF.Cos(angle) + combat[_position] * MathF.Sin(angle);
            float toMenu = _menuShare * MathF.PI / 2;
            output[i] = (inLevel * MathF.Cos(toMenu) + menu[_position] * MathF.Sin(toMenu)) * _level;
            if (++_position == calm.Length) _position = 0;
        }
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
