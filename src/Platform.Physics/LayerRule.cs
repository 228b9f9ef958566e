using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>A layer that collides only with the layers in <see cref="Mask"/>.</summary>
[ConfigRecord]
public sealed class LayerRule
{
    [ConfigRange(0, Physics.LastLayer)]
    public int Layer;

    public int Mask;
}
