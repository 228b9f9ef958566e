using System.Numerics;
using Platform.Audio;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// The temporary objects that play a positional sound once: one template per engine (an audio source and a removal
/// timer) spawned through the pool, and each clip's object name made once rather than per sound.
/// </summary>
public sealed class OneShotSounds
{
    private readonly Engine _engine;
    private readonly SceneObject _template;
    private readonly Dictionary<AudioClip, string> _names = [];

    private OneShotSounds(Engine engine)
    {
        _engine = engine;
        _template = SceneObject.CreateTemplate(".Sound");
        _template.AddComponent<AudioSource>();
        _template.AddComponent<Lifetimer>();
    }

    public static OneShotSounds Of(Engine engine)
    {
        var sounds = engine.GetService<OneShotSounds>();
        if (sounds is null)
        {
            sounds = new OneShotSounds(engine);
            engine.SetService(sounds);
        }
        return sounds;
    }

    /// <summary>A sound object named ".Sound: " and the clip's name, at the position, with its source and timer
    /// created and enabled but not yet configured.</summary>
    public SceneObject Spawn(AudioClip clip, Vector3 position)
    {
        var obj = SpawnPool.Of(_engine).Spawn(_template, position);
        if (!_names.TryGetValue(clip, out var name))
        {
            name = ".Sound: " + clip.Name;
            _names[clip] = name;
        }
        obj.Name = name;
        return obj;
    }
}
