using Platform.SceneGraph;

namespace Platform.Audio;

/// <summary>The ears of the scene: 3D sounds are heard relative to this object. Pausing silences every source.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Global pause of the running engine's audio output (<see cref="AudioOutput.Pause"/>).</summary>
    public static bool Pause
    {
        get => Engine.HasCurrent && Engine.Current.Audio.Pause;
        set => Engine.Current.Audio.Pause = value;
    }

    /// <summary>Master volume of the running engine's audio output, 0-1 (<see cref="AudioOutput.Volume"/>).</summary>
    public static float Volume
    {
        get => Engine.HasCurrent ? Engine.Current.Audio.Volume : 1f;
        set => Engine.Current.Audio.Volume = value;
    }

    public static AudioListener? Active(Engine engine)
    {
        var listeners = engine.Enabled<AudioListener>();
        return listeners.Count > 0 ? listeners[0] : null;
    }
}
