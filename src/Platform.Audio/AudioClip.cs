using Platform.SceneGraph;

namespace Platform.Audio;

/// <summary>A sound: mono 16-bit-range float samples at a sample rate.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate) : IAsset
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;
}
