using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>Two layers whose colliders pass through each other.</summary>
[ConfigRecord]
public sealed class LayerPair
{
    public int A;
    public int B;
}
