using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>A picture made at start-up: RGBA pixels, rows from the top.</summary>
public sealed class Sprite(string name, int width, int height, Color[] pixels) : IAsset
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public Color[] Pixels { get; } = pixels;
}
