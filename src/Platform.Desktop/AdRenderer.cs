using System.Numerics;
using Platform.Ads;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Draws the desktop ad service above everything: the banner strip at the top centre and the full-screen card
/// with its countdown and its one button (skip, then close). Reads the card's button from the keyboard, the
/// gamepad and the mouse, since a card has all input while it is up.
/// </summary>
internal static class AdRenderer
{
    private static readonly Color Veil = new(8, 10, 16, 245);
    private static readonly Color Accent = new(240, 176, 60, 255);
    private static readonly Color Ink = new(235, 240, 248, 255);
    private static readonly Color Muted = new(150, 160, 178, 255);

    /// <summary>The card's button in window pixels (origin top-left).</summary>
    public static Rectangle ButtonRect(Vector2 screen)
    {
        float s = screen.Y / 720f;
        return new Rectangle(screen.X - 260 * s, screen.Y - 100 * s, 220 * s, 60 * s);
    }

    /// <summary>Presses the card's button on Enter, Space, ESC, Backspace, the gamepad's A, B or Start, or a click on it.</summary>
    public static void ReadInput(DesktopAdService ads, Vector2 screen)
    {
        if (ads.Card is null) return;
        bool key = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Space) ||
                   Raylib.IsKeyPressed(KeyboardKey.Escape) || Raylib.IsKeyPressed(KeyboardKey.Backspace) ||
                   Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        bool pad = Raylib.IsGamepadAvailable(0) &&
                   (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown) || Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight) ||
                    Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight));
        bool click = Raylib.IsMouseButtonReleased(MouseButton.Left) && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), ButtonRect(screen));
        if (key || pad || click) ads.Press();
    }

    public static void Draw(DesktopAdService ads, Vector2 screen)
    {
        if (ads.BannerShown) DrawBanner(ads, screen);
        if (ads.Card is { } card) DrawCard(card, screen);
    }

    private static void DrawBanner(DesktopAdService ads, Vector2 screen)
    {
        float s = screen.Y / 720f;
        float w = MathF.Min(screen.X, 600 * s), h = 56 * s;
        float y = ads.BannerPosition == BannerPosition.TopCenter ? 0 : screen.Y - h;
        var strip = new Rectangle((screen.X - w) / 2, y, w, h);
        Raylib.DrawRectangleRec(strip, new Color(24, 30, 44, 240));
        Raylib.DrawRectangleLinesEx(strip, MathF.Max(1, 2 * s), Accent);
        Centred("LOCKDOWN  -  twenty levels, one way out", strip, UiRenderer.TextSize(20 * s), Ink);
        Raylib.DrawText("AD", (int)(strip.X + 8 * s), (int)(strip.Y + 6 * s), UiRenderer.TextSize(10 * s), Muted);
    }

    private static void DrawCard(AdCard card, Vector2 screen)
    {
        float s = screen.Y / 720f;
        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, Veil);
        var panel = new Rectangle(screen.X / 2 - 420 * s, screen.Y / 2 - 220 * s, 840 * s, 380 * s);
        Raylib.DrawRectangleRounded(panel, 0.06f, 8, new Color(28, 34, 50, 255));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.06f, 8, MathF.Max(2, 3 * s), Accent);
        string kind = card.Placement == DesktopAdService.RewardedPlacement ? "REWARDED VIDEO" : "VIDEO";
        Centred(kind, panel with { Y = panel.Y + 20 * s, Height = 30 * s }, UiRenderer.TextSize(20 * s), Muted);
        Centred("LOCKDOWN", panel with { Y = panel.Y + 90 * s, Height = 90 * s }, UiRenderer.TextSize(80 * s), Accent);
        Centred("Twenty levels. Locked rooms. One way out.", panel with { Y = panel.Y + 200 * s, Height = 40 * s }, UiRenderer.TextSize(30 * s), Ink);
        Centred(card.CanClose ? "Thanks for watching" : $"Ad ends in {MathF.Ceiling(card.Remaining):0}",
            panel with { Y = panel.Y + 290 * s, Height = 40 * s }, UiRenderer.TextSize(20 * s), Muted);

        var button = ButtonRect(screen);
        bool live = card.CanSkip || card.CanClose;
        Raylib.DrawRectangleRounded(button, 0.3f, 6, live ? Accent : new Color(70, 76, 90, 255));
        Centred(card.ButtonLabel, button, UiRenderer.TextSize(30 * s), live ? new Color(20, 20, 24, 255) : Muted);
        // The countdown as a bar along the bottom of the screen.
        float done = card.Length > 0 ? Math.Clamp(card.Elapsed / card.Length, 0f, 1f) : 1f;
        Raylib.DrawRectangle(0, (int)(screen.Y - 6 * s), (int)(screen.X * done), (int)MathF.Ceiling(6 * s), Accent);
    }

    private static void Centred(string text, Rectangle box, int size, Color colour)
    {
        var m = Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);
        var at = new Vector2(MathF.Round(box.X + (box.Width - m.X) / 2), MathF.Round(box.Y + (box.Height - m.Y) / 2));
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, at, size, size / 10f, colour);
    }
}
