using Platform.SceneGraph;

namespace Platform.Audio;

/// <summary>The ears of the scene: 3D sounds are heard relative to this object. Pausing silences every source.</summary>
public sealed class AudioListener : Component
{
    [ThreadStatic] private static bool _paused;

    /// <summary>Global pause of all audio output.</summary>
    public static bool Pause
    {
        get => _paused;
        set => _paused = value;
    }

    /// <summary>Master volume, 0-1.</summary>
    public static float Volume { get; set; } = 1f;

    public static AudioListener? Active(Engine engine)
    {
        var listeners = engine.Enabled<AudioListener>();
        return listeners.Count > 0 ? listeners[0] : null;
    }
}
