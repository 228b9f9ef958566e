using Platform.Maths;

namespace Platform.UI;

/// <summary>A container shown and hidden as a whole, with an optional background colour.</summary>
public sealed class UiPanel : UiElement
{
    public Color Background = new(0, 0, 0, 0);

    public override Color Tint => Background;
}
