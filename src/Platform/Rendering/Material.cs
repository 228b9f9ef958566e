using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>Surface look: a colour with alpha and an optional texture with offset and scale.</summary>
public sealed class Material(string name) : IAsset
{
    public string Name { get; set; } = name;

    public Color Color = Color.White;

    /// <summary>Name of a generated texture, or null for a plain colour.</summary>
    public string? Texture;

    public Vector2 TextureOffset = Vector2.Zero;

    public Vector2 TextureScale = Vector2.One;

    /// <summary>Unlit materials ignore the scene light (trails, flashes, UI-like markers).</summary>
    public bool Unlit;

    public Material Copy() => new(Name + " (copy)")
    {
        Color = Color,
        Texture = Texture,
        TextureOffset = TextureOffset,
        TextureScale = TextureScale,
        Unlit = Unlit,
    };
}
