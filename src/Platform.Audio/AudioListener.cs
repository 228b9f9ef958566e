using Platform.SceneGraph;

namespace Platform.Audio;

/// <summary>The ears of the scene: 3D sounds are heard relative to this object. Pausing silences every source.</summary>
public sealed class AudioListener : Component
{
    // A static name the game's rules call with no engine in hand: it alone reaches the running one.
#pragma warning disable RS0030
    /// <summary>Global pause of the running engine's audio output (<see cref="AudioOutput.Pause"/>).</summary>
    public static bool Pause
    {
        get => Engine.HasCurrent && Engine.Current.Audio.Pause;
        set => Engine.Current.Audio.Pause = value;
    }
#pragma warning restore RS0030

    public static AudioListener? Active(Engine engine)
    {
        var listeners = engine.Enabled<AudioListener>();
        return listeners.Count > 0 ? listeners[0] : null;
    }
}
