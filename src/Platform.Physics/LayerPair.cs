using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>Two layers whose colliders pass through each other.</summary>
[ConfigRecord]
public sealed class LayerPair
{
    [ConfigRange(0, Physics.LastLayer)]
    public int A;

    [ConfigRange(0, Physics.LastLayer)]
    public int B;
}
