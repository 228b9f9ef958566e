namespace Platform.Audio;

/// <summary>
/// One engine's audio output: the global pause, the master volume every source is mixed with, and the two output
/// groups under it. A source without a group of its own is heard through <see cref="Effects"/>; music sources set
/// <see cref="AudioSource.OutputMixerGroup"/> to <see cref="Music"/>.
/// </summary>
public sealed class AudioOutput
{
    /// <summary>Silences every source of the engine while set.</summary>
    public bool Pause { get; set; }

    /// <summary>Master volume, 0-1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>What the music should be playing; the game sets it as the fight goes, the back end follows it.</summary>
    public MusicMood Mood { get; set; }

    public MixerGroup Effects { get; } = new("Effects");

    public MixerGroup Music { get; } = new("Music");

    /// <summary>
    /// Whether the world's sound stands still: while paused, or while the game's time is stopped (the pause panel),
    /// since every source's clock runs on scaled time. A stopped clock holds the music and the voices where they
    /// are; time running again brings them back from there.
    /// </summary>
    public bool Holds(float timeScale) => Pause || timeScale <= 0f;

    /// <summary>The group a source is heard through.</summary>
    public MixerGroup GroupOf(AudioSource source) => source.OutputMixerGroup ?? Effects;
}
