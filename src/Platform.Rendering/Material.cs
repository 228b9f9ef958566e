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

    public Material Copy() => CopyInto(null);

    /// <summary>Copies this material into <paramref name="into"/> (a copy made earlier, kept by a pooled renderer), or into
    /// a new one when it is null.</summary>
    public Material CopyInto(Material? into)
    {
        if (into is null) into = new Material(Name + CopySuffix);
        else if (!IsCopyName(into.Name)) into.Name = Name + CopySuffix;
        into.Color = Color;
        into.Texture = Texture;
        into.TextureOffset = TextureOffset;
        into.TextureScale = TextureScale;
        into.Unlit = Unlit;
        return into;
    }

    private const string CopySuffix = " (copy)";

    private bool IsCopyName(string name) =>
        name.Length == Name.Length + CopySuffix.Length && name.StartsWith(Name, StringComparison.Ordinal) && name.EndsWith(CopySuffix, StringComparison.Ordinal);
}
