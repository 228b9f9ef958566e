using Platform.Maths;

namespace Platform.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A picture or a coloured rectangle; with a fill amount below 1 only that part is drawn (bars).</summary>
public sealed class UiImage : UiElement
{
    public Sprite? Sprite;

    public Color Color = Color.White;

    public float FillAmount = 1f;

    public FillMethod FillMethod = FillMethod.Horizontal;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(MathX.Clamp01(value));
    }

    public override Color Tint => Color;
}
