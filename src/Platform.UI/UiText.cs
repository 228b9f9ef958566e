/*
 * Keeps a label's string, size, colour and alignment as plain fields, and gives the colour as its
 * tint.
 */
using Platform.Maths;

namespace Platform.UI;

/// <summary>A text label inside its rectangle.</summary>
public sealed class UiText : UiElement
{
    public string Text = "";

    public int FontSize = 24;

    public Color Color = Color.White;

    public TextAlignment Alignment = TextAlignment.Center;

    public override Color Tint => Color;
}
