using System.Numerics;
using Platform.App;
using Platform.Input;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.UI;
using Raylib_cs;
using Color = Platform.Maths.Color;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Draws everything flat over the scene: screen texts, canvases in their draw order, the on-screen controls, the
/// activity spinner and the pause veil. Text uses raylib's built-in font at any whole pixel size, so it grows with
/// the window instead of jumping between multiples of the font's own 10 pixels: at a multiple each font pixel is a
/// whole block and is drawn sharp, in between the font is filtered so its strokes keep an even width.
/// </summary>
internal sealed class UiRenderer
{
    private readonly TextureCache _textures;
    private readonly SpriteLibrary _sprites;

    /// <summary>Needs the window open: it sets the filtering of the font's texture.</summary>
    public UiRenderer(TextureCache textures, SpriteLibrary sprites)
    {
        _textures = textures;
        _sprites = sprites;
        _fontFilter = null;
    }

    private static TextureFilter? _fontFilter;

    /// <summary>Sharp at whole multiples of the font's size, smooth between them. Changing the filter flushes
    /// what was drawn before with the old one.</summary>
    private static void FilterFontFor(int size)
    {
        var wanted = size % 10 == 0 ? TextureFilter.Point : TextureFilter.Bilinear;
        if (_fontFilter == wanted) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(Raylib.GetFontDefault().Texture, wanted);
        _fontFilter = wanted;
    }

    private static readonly RlColor FocusColour = new(255, 205, 80, 255);

    private readonly TextSpread _spread = new();
    private readonly List<(ScreenText Text, int Size, Vector2 Measured)> _spreading = [];

    /// <summary>The smallest text drawn, in pixels: below it the font's strokes blur together.</summary>
    public const int MinTextSize = 10;

    /// <summary>A font size in whole pixels, never under <see cref="MinTextSize"/>.</summary>
    public static int TextSize(float size) => Math.Max(MinTextSize, (int)MathF.Round(size));

    /// <summary>How much screen texts (damage numbers, labels over actors) grow with the window: as a canvas of
    /// the reference size would, times the player's interface size.</summary>
    public static float ScreenTextScale(Engine engine, Vector2 screen)
    {
        float fit = MathF.Min(screen.X / ReferenceWidth, screen.Y / ReferenceHeight);
        return fit * (engine.GetService<DisplaySettings>()?.UiScale ?? 1f);
    }

    private const float ReferenceWidth = 1280f;
    private const float ReferenceHeight = 720f;

    /// <summary>Screen texts at their points; floating numbers that ask for room are spread apart when the player
    /// wants them spread.</summary>
    public void DrawScreenTexts(Engine engine, Vector2 screen)
    {
        _spread.Clear();
        _spreading.Clear();
        float scale = ScreenTextScale(engine, screen);
        foreach (var t in engine.Enabled<ScreenText>())
        {
            if (string.IsNullOrEmpty(t.Text)) continue;
            var vp = t.ViewportPosition;
            var at = new Vector2(vp.X * screen.X + t.PixelOffset.X * scale, vp.Y * screen.Y + t.PixelOffset.Y * scale);
            int size = TextSize(t.FontSize * scale);
            var measured = Measure(t.Text, size);
            if (t.Spread)
            {
                _spread.Add(t, at, measured);
                _spreading.Add((t, size, measured));
                continue;
            }
            Text(t.Text, RaylibSpace.WindowPoint(at, screen) - measured / 2, size, RaylibSpace.Color(t.Color));
        }
        _spread.Layout(FeedbackOptions.Of(engine).SpreadDamageNumbers);
        for (int i = 0; i < _spreading.Count; i++)
        {
            var (t, size, measured) = _spreading[i];
            Text(t.Text, RaylibSpace.WindowPoint(_spread.Centres[i], screen) - measured / 2, size, RaylibSpace.Color(t.Color));
        }
    }

    /// <param name="showFocus">False while the keys reach no menu (a full-screen card holds the input back): the
    /// focused button then shows no ring over whatever covers it.</param>
    public void DrawCanvases(IReadOnlyList<UiElement> order, Vector2 screen, bool showFocus)
    {
        UiButton? focused = null;
        foreach (var e in order)
        {
            var rect = e.ScreenRect(screen);
            var window = RaylibSpace.Rect(rect, screen);
            float scale = e.ScaleFor(screen);
            switch (e)
            {
                case UiPanel p when p.Background.A > 0:
                    Raylib.DrawRectangleRec(window, RaylibSpace.Color(p.Background));
                    break;
                case UiImage i:
                    DrawImage(i, rect, screen);
                    break;
                case UiText t:
                    AlignedText(t.Text, window, TextSize(t.FontSize * scale), t.Alignment, RaylibSpace.Color(t.Color));
                    break;
                case UiButton b:
                    DrawButton(b, window, scale);
                    if (b.IsFocused && showFocus) focused = b;
                    break;
            }
        }
        // The ring goes on last, so the next row or the button beside it never covers it.
        if (focused is not null) DrawFocusRing(focused, screen);
    }

    private static void DrawFocusRing(UiButton b, Vector2 screen)
    {
        var window = RaylibSpace.Rect(b.ScreenRect(screen), screen);
        float scale = b.ScaleFor(screen);
        float pad = MathF.Max(2f, 4f * scale);
        var ring = new Rectangle(window.X - pad, window.Y - pad, window.Width + pad * 2, window.Height + pad * 2);
        Raylib.DrawRectangleRoundedLinesEx(ring, 0.25f, 6, MathF.Max(2f, 3f * scale), FocusColour);
    }

    private void DrawImage(UiImage image, Maths.Rect rect, Vector2 screen)
    {
        float fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0 || image.Color.A <= 0) return;
        var part = image.FillMethod == FillMethod.Horizontal
            ? rect with { Width = rect.Width * fill }
            : rect with { Height = rect.Height * fill };
        var window = RaylibSpace.Rect(part, screen);
        var tint = RaylibSpace.Color(image.Color);
        if (image.Sprite is not { } sprite)
        {
            Raylib.DrawRectangleRec(window, tint);
            return;
        }
        var source = image.FillMethod == FillMethod.Horizontal
            ? new Rectangle(0, 0, sprite.Width * fill, sprite.Height)
            : new Rectangle(0, sprite.Height * (1 - fill), sprite.Width, sprite.Height * fill);
        Raylib.DrawTexturePro(_textures.Get(sprite), source, window, Vector2.Zero, 0, tint);
    }

    private void DrawButton(UiButton b, Rectangle window, float scale)
    {
        var c = b.Color;
        float alpha = 1f;
        if (!b.Interactable)
        {
            float grey = (c.R + c.G + c.B) / 3f * 0.7f;
            c = new Color(grey, grey, grey, c.A);
            alpha = 0.6f;
        }
        else if (b.IsPressed) c = Scale(c, 0.7f);
        else if (b.IsHovered || b.IsFocused) c = Scale(c, 1.25f);
        Raylib.DrawRectangleRounded(window, 0.25f, 6, RaylibSpace.Color(c, alpha));
        Raylib.DrawRectangleRoundedLinesEx(window, 0.25f, 6, MathF.Max(1f, 2f * scale), RaylibSpace.Color(Scale(c, 0.6f), alpha));
        if (!string.IsNullOrEmpty(b.Label))
            AlignedText(b.Label, window, TextSize(b.FontSize * scale), TextAlignment.Center, RaylibSpace.Color(b.LabelColor, alpha));
    }

    public void DrawTouchControls(TouchControls controls, Vector2 screen)
    {
        if (!controls.Enabled) return;
        var circle = _sprites.Find(SpriteFactory.Circle);
        var ring = _sprites.Find(SpriteFactory.Ring);
        float scale = controls.Scale(screen);
        var stick = controls.StickCentre(screen);
        float radius = controls.StickRadius * scale;
        Disc(ring, stick, radius, new RlColor(255, 255, 255, 110), screen);
        Disc(circle, stick, radius, new RlColor(20, 24, 30, 60), screen);
        var knob = stick + controls.StickDeflection * radius;
        Disc(circle, knob, radius * 0.42f, new RlColor((byte)235, (byte)240, (byte)250, controls.StickHeld ? (byte)200 : (byte)140), screen);
        foreach (var b in controls.Buttons)
        {
            var (centre, r) = controls.Circle(b, screen);
            bool held = controls.IsHeld(b);
            Disc(circle, centre, r, held ? new RlColor(255, 210, 90, 190) : new RlColor(20, 24, 30, 120), screen);
            Disc(ring, centre, r, new RlColor(255, 255, 255, 150), screen);
            int size = TextSize(Math.Min(20f, r * 0.5f));
            var w = RaylibSpace.WindowPoint(centre, screen);
            Text(b.Label, w - Measure(b.Label, size) / 2, size, new RlColor(255, 255, 255, 220));
        }
    }

    public static readonly RlColor CrosshairFace = new(255, 245, 220, 240);

    /// <summary>A ring with four ticks and a centre dot, dark-edged so it reads on light floors and dark walls.</summary>
    public static void DrawCrosshair(Vector2 pointer, Vector2 screen)
    {
        var c = RaylibSpace.WindowPoint(pointer, screen);
        float r = MathF.Max(9f, screen.Y / 48f);
        var edge = new RlColor(10, 12, 16, 200);
        var face = CrosshairFace;
        Raylib.DrawRing(c, r - 3.5f, r + 1.5f, 0, 360, 40, edge);
        Raylib.DrawRing(c, r - 2f, r, 0, 360, 40, face);
        foreach (var d in (ReadOnlySpan<Vector2>)[new(1, 0), new(-1, 0), new(0, 1), new(0, -1)])
        {
            Raylib.DrawLineEx(c + d * (r * 0.45f), c + d * (r * 1.55f), 4f, edge);
            Raylib.DrawLineEx(c + d * (r * 0.5f), c + d * (r * 1.5f), 2f, face);
        }
        Raylib.DrawCircleV(c, 2.5f, edge);
        Raylib.DrawCircleV(c, 1.5f, face);
    }

    public void DrawSpinner(Vector2 screen, float time)
    {
        var centre = new Vector2(screen.X / 2, screen.Y / 2);
        float r = MathF.Max(16f, screen.Y * 0.045f);
        float start = time * 300f % 360f;
        Raylib.DrawRing(centre, r * 0.7f, r, 0, 360, 48, new RlColor(255, 255, 255, 50));
        Raylib.DrawRing(centre, r * 0.7f, r, start, start + 100, 24, new RlColor(255, 255, 255, 230));
    }

    /// <summary>A dark strip near the bottom with the address of a page no browser could open.</summary>
    public static void DrawLinkNotice(string url, Vector2 screen)
    {
        float k = screen.Y / 720f;
        int size = TextSize(20f * k);
        int small = TextSize(16f * k);
        const string Lead = "No browser could open the page. Its address:";
        float width = MathF.Min(screen.X - 20 * k, MathF.Max(Measure(url, size).X, Measure(Lead, small).X) + 40 * k);
        var box = new Rectangle((screen.X - width) / 2, screen.Y - 88 * k, width, 76 * k);
        Raylib.DrawRectangleRounded(box, 0.2f, 6, new RlColor(12, 16, 24, 235));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.2f, 6, MathF.Max(1f, 2f * k), FocusColour);
        AlignedText(Lead, box with { Height = box.Height * 0.45f, Y = box.Y + 4 * k }, small, TextAlignment.Center, new RlColor(200, 210, 225, 255));
        AlignedText(url, box with { Y = box.Y + box.Height * 0.42f, Height = box.Height * 0.5f }, size, TextAlignment.Center, RlColor.White);
    }

    public void DrawPaused(Vector2 screen)
    {
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new RlColor(0, 0, 0, 140));
        AlignedText("PAUSED", new Rectangle(0, 0, screen.X, screen.Y), TextSize(screen.Y / 12f), TextAlignment.Center, RlColor.White);
    }

    private void Disc(Sprite? sprite, Vector2 centre, float radius, RlColor color, Vector2 screen)
    {
        var w = RaylibSpace.WindowPoint(centre, screen);
        if (sprite is null)
        {
            Raylib.DrawCircleV(w, radius, color);
            return;
        }
        Raylib.DrawTexturePro(_textures.Get(sprite), new Rectangle(0, 0, sprite.Width, sprite.Height),
            new Rectangle(w.X - radius, w.Y - radius, radius * 2, radius * 2), Vector2.Zero, 0, color);
    }

    private static void AlignedText(string text, Rectangle window, int size, TextAlignment alignment, RlColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (text.Contains('\n'))
        {
            // Each line aligned on its own, the block centred in the box.
            var lines = text.Split('\n');
            float pitch = window.Height / lines.Length;
            for (int i = 0; i < lines.Length; i++) AlignedText(lines[i], window with { Y = window.Y + i * pitch, Height = pitch }, size, alignment, color);
            return;
        }
        var m = Measure(text, size);
        // A text wider than its box (a large interface size in a narrow window) shrinks to fit rather than run off
        // the screen; off the crisp sizes it is a little soft, but whole.
        if (m.X > window.Width && window.Width > 0)
        {
            size = Math.Max(MinTextSize, (int)(size * window.Width / m.X));
            m = Measure(text, size);
        }
        float x = alignment switch
        {
            TextAlignment.Left => window.X,
            TextAlignment.Right => window.X + window.Width - m.X,
            _ => window.X + (window.Width - m.X) / 2,
        };
        Text(text, new Vector2(x, window.Y + (window.Height - m.Y) / 2), size, color);
    }

    internal static Vector2 Measure(string text, int size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);

    internal static void Text(string text, Vector2 topLeft, int size, RlColor color)
    {
        FilterFontFor(size);
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, size / 10f, color);
    }

    private static Color Scale(Color c, float k) => new(Math.Min(1, c.R * k), Math.Min(1, c.G * k), Math.Min(1, c.B * k), c.A);
}
