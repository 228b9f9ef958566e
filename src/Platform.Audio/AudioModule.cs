using Platform.SceneGraph;

namespace Platform.Audio;

/// <summary>Installs an engine's audio output; the back end plays what the engine's sources ask for through it.</summary>
public static class AudioModule
{
    public static AudioOutput Install(Engine engine) =>
        engine.GetOrSetService(static () => new AudioOutput());

    extension(Engine engine)
    {
        /// <summary>The audio output's pause and master volume.</summary>
        public AudioOutput Audio => engine.RequireService<AudioOutput>();
    }
}
