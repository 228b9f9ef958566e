using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>The scene's directional light, shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color = Color.White;

    public float Intensity = 1f;

    public float Ambient = 0.35f;
}
