namespace Platform.Audio;

/// <summary>The clips known by name; scene data refers to clips through it.</summary>
public sealed class ClipLibrary
{
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    public void Add(AudioClip clip) => _clips[clip.Name] = clip;

    public AudioClip? Find(string name) => _clips.GetValueOrDefault(name);
}
