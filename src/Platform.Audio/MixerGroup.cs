using Platform.SceneGraph;

namespace Platform.Audio;

/// <summary>A named output group (music, effects) with its own volume.</summary>
public sealed class MixerGroup(string name) : IAsset
{
    public string Name { get; } = name;

    public float Volume { get; set; } = 1f;
}
