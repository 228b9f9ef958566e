using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>
/// Text drawn in screen space. The object's position is read as a viewport point (x and y from 0 to 1, origin
/// bottom-left); z is ignored.
/// </summary>
public sealed class ScreenText : Component
{
    public string Text = "";

    public int FontSize = 24;

    public Color Color = Color.White;

    /// <summary>Extra offset in pixels.</summary>
    public Vector2 PixelOffset;

    /// <summary>A floating number that moves aside rather than cover another one, when the window spreads them.</summary>
    public bool Spread;

    public Vector2 ViewportPosition => new(Transform.Position.X, Transform.Position.Y);
}
