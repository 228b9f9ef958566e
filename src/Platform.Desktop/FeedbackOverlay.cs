/*
 * Draws one frame of feedback in window pixels and keeps no state that changes: every position,
 * size and fade is worked out from the effects, camera, screen size and time passed in.
 * DrawUnderPanels goes from marks tied to world points to ones that span the screen, and what it
 * draws later covers what came before. Gauges and cues are projected by the camera, then turned
 * into window pixels by RaylibSpace. DrawPointerGauge is a separate entry point that needs neither
 * camera nor effects.
 */
using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using Camera = Platform.Rendering.Camera;
using Color = Platform.Maths.Color;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// The flat part of <see cref="FeedbackEffects"/>: gauges over actors, cues rising from points of the world, the
/// warning veil, banners, and the gauge ring round the crosshair. Drawn under the game's own panels so the
/// HUD always stays readable.
/// </summary>
internal static class FeedbackOverlay
{
    private static readonly RlColor Shadow = new(0, 0, 0, 170);

    public static void DrawUnderPanels(FeedbackEffects effects, Camera? camera, Vector2 screen, float time)
    {
        // Sizes are set for a screen 720 high: 1080 gives 1.5, and below 540 the scale stays at
        // 0.75 so small windows remain legible.
        float scale = MathF.Max(0.75f, screen.Y / 720f);
        // Without a camera nothing can be projected, but the veil and banners still draw.
        if (camera is not null)
        {
            foreach (var a in effects.Actors)
            {
                // A negative gauge means no bar; zero still draws the empty back plate.
                if (a.Gauge >= 0) Gauge(camera, a.Head, a.Gauge, scale, screen);
            }
            foreach (var c in effects.Cues) Cue(camera, c, scale, screen);
        }
        if (effects.Warning > 0) WarningVeil(effects.Warning, screen, time);
        foreach (var b in effects.Banners) Banner(b, screen);
    }

    /// <summary>A ring round the crosshair that fills clockwise as the gauge rises.</summary>
    public static void DrawPointerGauge(float progress, Vector2 pointer, Vector2 screen)
    {
        var c = RaylibSpace.WindowPoint(pointer, screen);
        float r = MathF.Max(9f, screen.Y / 48f) + 7f;
        Raylib.DrawRing(c, r, r + 5f, 0, 360, 48, new RlColor(10, 12, 16, 150));
        // Angles start at the right, so -90 puts the start at the top; a progress of 0.25 ends at
        // 0, a quarter turn on. The one-pixel inset leaves the dark track showing as a border.
        Raylib.DrawRing(c, r + 1f, r + 4f, -90, -90 + 360 * Math.Clamp(progress, 0, 1), 48, new RlColor(255, 196, 70, 235));
    }

    private static void Gauge(Camera camera, Vector3 head, float fill, float scale, Vector2 screen)
    {
        var p = camera.WorldToScreenPoint(head);
        if (p.Z <= 0) return;
        var w = RaylibSpace.WindowPoint(new Vector2(p.X, p.Y), screen);
        float width = 44 * scale, height = 6 * scale;
        var back = new Rectangle(w.X - width / 2 - 1, w.Y - height / 2 - 1, width + 2, height + 2);
        Raylib.DrawRectangleRec(back, new RlColor(10, 10, 12, 200));
        // Green while full, through amber to red as it empties.
        var colour = fill > 0.5f ? Mix(new Color(1f, 0.8f, 0.2f), new Color(0.3f, 0.9f, 0.35f), (fill - 0.5f) * 2) : Mix(new Color(1f, 0.25f, 0.2f), new Color(1f, 0.8f, 0.2f), fill * 2);
        Raylib.DrawRectangleRec(new Rectangle(back.X + 1, back.Y + 1, width * fill, height), RaylibSpace.Color(colour));
    }

    private static void Cue(Camera camera, FeedbackEffects.Cue cue, float scale, Vector2 screen)
    {
        var p = camera.WorldToScreenPoint(cue.At);
        if (p.Z <= 0) return;
        float t = cue.Progress;
        var w = RaylibSpace.WindowPoint(new Vector2(p.X, p.Y + 40 * scale * t), screen);
        int size = UiRenderer.TextSize(20 * scale);
        var m = UiRenderer.Measure(cue.Text, size);
        // Solid until 0.7, then linear to nothing at 1: 0.85 gives 0.5.
        float alpha = t < 0.7f ? 1 : (1 - t) / 0.3f;
        UiRenderer.Text(cue.Text, w - m / 2 + new Vector2(2, 2), size, Fade(Shadow, alpha));
        UiRenderer.Text(cue.Text, w - m / 2, size, RaylibSpace.Color(cue.Color, alpha));
    }

    /// <summary>Red creeping in from the edges, beating faster and stronger the stronger the warning.</summary>
    private static void WarningVeil(float amount, Vector2 screen, float time)
    {
        float rate = 1.1f + amount;
        // Clipping the negative half of the sine leaves a rest between beats, and the fourth power
        // narrows each beat to a short pulse.
        float beat = MathF.Pow(MathF.Max(0, MathF.Sin(time * MathF.PI * 2 * rate)), 4);
        byte alpha = RaylibSpace.Byte(amount * (0.32f + 0.3f * beat));
        var edge = new RlColor((byte)200, (byte)20, (byte)20, alpha);
        // Keeps the edge's red at zero alpha, so the gradient changes only in opacity and doesn't
        // darken on the way.
        var clear = new RlColor((byte)200, (byte)20, (byte)20, (byte)0);
        int w = (int)screen.X, h = (int)screen.Y;
        int band = (int)(MathF.Min(w, h) * (0.14f + 0.08f * amount));
        Raylib.DrawRectangleGradientV(0, 0, w, band, edge, clear);
        Raylib.DrawRectangleGradientV(0, h - band, w, band, clear, edge);
        Raylib.DrawRectangleGradientH(0, 0, band, h, edge, clear);
        Raylib.DrawRectangleGradientH(w - band, 0, band, h, clear, edge);
    }

    /// <summary>A big word that pops in, holds and fades, with a brief light veil as it lands.</summary>
    private static void Banner(FeedbackEffects.Timed<string> banner, Vector2 screen)
    {
        float t = banner.Progress;
        if (t < 0.12f) Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, RaylibSpace.Color(banner.Color, 0.18f * (1 - t / 0.12f)));
        // Shrinks from 1.35 to 1 over the first tenth; the text is measured again at each size, so
        // it stays centred while it does.
        float pop = t < 0.1f ? 1.35f - 0.35f * (t / 0.1f) : 1f;
        float alpha = t < 0.75f ? 1 : (1 - t) / 0.25f;
        int size = UiRenderer.TextSize(screen.Y / 11f * pop);
        var m = UiRenderer.Measure(banner.Value, size);
        var at = new Vector2((screen.X - m.X) / 2, screen.Y * 0.3f - m.Y / 2);
        Raylib.DrawRectangle(0, (int)(at.Y - m.Y * 0.25f), (int)screen.X, (int)(m.Y * 1.5f), new RlColor((byte)0, (byte)0, (byte)0, RaylibSpace.Byte(0.45f * alpha)));
        UiRenderer.Text(banner.Value, at + new Vector2(3, 3), size, Fade(Shadow, alpha));
        UiRenderer.Text(banner.Value, at, size, RaylibSpace.Color(banner.Color, alpha));
    }

    /// <summary>
    /// Scales the colour's own alpha instead of replacing it: 170 at 0.5 becomes about 85.
    /// </summary>
    private static RlColor Fade(RlColor c, float alpha) => c with { A = RaylibSpace.Byte(c.A / 255f * alpha) };

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);
}
