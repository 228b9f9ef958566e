namespace Platform.Audio;

/// <summary>One engine's audio output: the global pause and the master volume every source is mixed with.</summary>
public sealed class AudioOutput
{
    /// <summary>Silences every source of the engine while set.</summary>
    public bool Pause { get; set; }

    /// <summary>Master volume, 0-1.</summary>
    public float Volume { get; set; } = 1f;
}
