namespace Platform.Audio;

/// <summary>
/// The music as one stream: the calm loop and the combat loop play side by side from the same position, and the
/// mood only moves the crossfade between them, so a fight starting never restarts the music or breaks its beat.
/// Into combat is quick, back to calm slow; no mood at all fades everything out.
/// </summary>
public sealed class MusicMixer
{
    public const float ToCombatSeconds = 0.8f;
    public const float ToCalmSeconds = 3f;
    public const float FadeSeconds = 1.5f;

    private readonly AudioClip _calm;
    private readonly AudioClip _combat;
    private int _position;
    private float _combatShare;
    private float _level;

    public MusicMixer(AudioClip calm, AudioClip combat)
    {
        if (calm.SampleRate != combat.SampleRate || calm.Samples.Length != combat.Samples.Length || calm.Samples.Length == 0)
            throw new ArgumentException($"The music loops '{calm.Name}' and '{combat.Name}' must be equally long, at one sample rate, and not empty.");
        _calm = calm;
        _combat = combat;
    }

    public int SampleRate => _calm.SampleRate;

    /// <summary>How far the mix has gone over to the combat loop, 0 to 1.</summary>
    public float CombatShare => _combatShare;

    /// <summary>Where both loops are, in samples from their start.</summary>
    public int Position => _position;

    /// <summary>Writes the next <paramref name="output"/>.Length samples, moving the mix toward <paramref name="mood"/>.</summary>
    public void Fill(Span<float> output, MusicMood mood)
    {
        float rate = SampleRate;
        float shareTarget = mood == MusicMood.Combat ? 1 : 0;
        float shareStep = 1 / (rate * (shareTarget > _combatShare ? ToCombatSeconds : ToCalmSeconds));
        float levelTarget = mood == MusicMood.None ? 0 : 1;
        float levelStep = 1 / (rate * FadeSeconds);
        var calm = _calm.Samples;
        var combat = _combat.Samples;
        for (int i = 0; i < output.Length; i++)
        {
            _combatShare = Toward(_combatShare, shareTarget, shareStep);
            _level = Toward(_level, levelTarget, levelStep);
            // Equal power, so the loudness holds through the crossfade.
            float angle = _combatShare * MathF.PI / 2;
            output[i] = (calm[_position] * MathF.Cos(angle) + combat[_position] * MathF.Sin(angle)) * _level;
            if (++_position == calm.Length) _position = 0;
        }
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);
}
