using Platform.Maths;

namespace Desktop.Tests;

/// <summary>The menus' keyboard focus and the locked levels, in a real window with real X key and mouse events.</summary>
public sealed class MenuFocusWindowTests
{
    private static readonly Color Ring = new(255 / 255f, 205 / 255f, 80 / 255f);
    private static readonly Color Title = new(0xf0 / 255f, 0xb0 / 255f, 0x3c / 255f);
    private static readonly Color Hint = new(0xff / 255f, 0xd2 / 255f, 0x7a / 255f);

    /// <summary>A button of the 1280x720 menu, as its rectangle from the window's top-left.</summary>
    private readonly record struct Box(int Left, int Top, int Right, int Bottom);

    // The main menu's buttons and the quit question's answers, from the menu scene's layout around the centre.
    private static readonly Box Play = new(450, 239, 830, 301);
    private static readonly Box Options = new(450, 317, 830, 379);
    private static readonly Box Yes = new(420, 380, 620, 440);
    private static readonly Box No = new(660, 380, 860, 440);

    /// <summary>Pixels of the focus ring's colour in the band just outside a button.</summary>
    private static int RingPixels(Picture p, Box b)
    {
        int n = 0;
        for (int y = b.Top - 9; y <= b.Bottom + 9; y++)
        {
            for (int x = b.Left - 9; x <= b.Right + 9; x++)
            {
                bool inside = x > b.Left + 1 && x < b.Right - 1 && y > b.Top + 1 && y < b.Bottom - 1;
                if (!inside && Picture.Near(p.At(x, y), Ring, 30)) n++;
            }
        }
        return n;
    }

    private static int Count(Picture p, Color colour, int top, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = 200; x < 1080; x += 2)
            {
                if (Picture.Near(p.At(x, y), colour, 20)) n++;
            }
        }
        return n;
    }

    private static readonly Color Background = new(0x14 / 255f, 0x1a / 255f, 0x26 / 255f);

    private static bool IsMainMenu(Picture p) => Count(p, Title, 80, 170) > 300 && Picture.Near(p.At(300, 210), Background, 12);

    /// <summary>The level grid's first button sits where the main menu shows only its background.</summary>
    private static bool IsLevelSelection(Picture p) => Count(p, Title, 40, 120) > 300 && !Picture.Near(p.At(300, 210), Background, 12);

    private static GameWindow OpenMainMenu(TempDirectory temp)
    {
        var game = new GameWindow("--scene", "MainMenu", "--data-dir", temp.File("data"), "--no-audio", "--no-focus-pause", "--width", "1280", "--height", "720");
        game.WaitForWindow();
        game.Until(() => { using var p = game.WindowShot(temp.File("menu.png")); return IsMainMenu(p); }, "the main menu");
        return game;
    }

    /// <summary>Waits until the ring sits round <paramref name="focused"/> and not round <paramref name="other"/>.</summary>
    private static void UntilRingOn(GameWindow game, TempDirectory temp, Box focused, Box other, string what) =>
        game.Until(() => RingOn(game, temp, focused, other), what);

    private static bool RingOn(GameWindow game, TempDirectory temp, Box focused, Box other)
    {
        using var p = game.WindowShot(temp.File("focus.png"));
        // The rings of neighbouring buttons share a little of their bands.
        int on = RingPixels(p, focused);
        return on > 1000 && RingPixels(p, other) * 4 < on;
    }

    /// <summary>Fast-taps a key until the ring moves: a loaded machine can drop an X event, but a fast tap the game
    /// cannot see never moves it, however often it comes.</summary>
    private static void FastTapUntilRingOn(GameWindow game, TempDirectory temp, string key, Box focused, Box other, string what) =>
        game.TapUntil(key, () => RingOn(game, temp, focused, other), what, fast: true);

    [Fact]
    public void TabAndShiftTabMoveTheFocusEvenAsFastTapsAndTheQuitQuestionStartsOnNo()
    {
        GameWindow.SkipWithoutTools();
        using var temp = new TempDirectory();
        using var game = OpenMainMenu(temp);
        UntilRingOn(game, temp, Play, Options, "the focus on Play");

        // Press and release in one burst of events: the tap still reaches the menu.
        FastTapUntilRingOn(game, temp, "Tab", Options, Play, "Tab to move the focus to Options");
        FastTapUntilRingOn(game, temp, "shift+Tab", Play, Options, "Shift+Tab to bring the focus back to Play");

        game.Tap("Escape");
        UntilRingOn(game, temp, No, Yes, "the quit question with the focus on No");
        game.Tap("Return");
        game.Until(() => { using var p = game.WindowShot(temp.File("after.png")); return IsMainMenu(p); }, "the main menu after No");
        Assert.False(game.HasExited);
    }

    /// <summary>The rows of the settings screen stand closer than the ring's reach: the next row must not cover it.</summary>
    [Fact]
    public void TheFocusRingOnASettingsRowIsWholeAboveTheNextRow()
    {
        GameWindow.SkipWithoutTools();
        using var temp = new TempDirectory();
        using var game = OpenMainMenu(temp);
        UntilRingOn(game, temp, Play, Options, "the focus on Play");
        FastTapUntilRingOn(game, temp, "Tab", Options, Play, "the focus on Options");
        game.Tap("Return");
        game.Until(() => { using var p = game.WindowShot(temp.File("settings.png")); return !IsMainMenu(p); }, "the settings screen");
        // From the first row (Resolution) down to the second.
        game.Tap("Down");
        Thread.Sleep(300);

        using var shot = game.WindowShot(temp.File("ring.png"));
        int top = int.MaxValue, bottom = -1, left = int.MaxValue, right = -1;
        for (int y = 200; y < 620; y++)
        {
            for (int x = 0; x < 1280; x++)
            {
                if (!Picture.Near(shot.At(x, y), Ring, 12)) continue;
                (top, bottom, left, right) = (Math.Min(top, y), Math.Max(bottom, y), Math.Min(left, x), Math.Max(right, x));
            }
        }
        Assert.True(bottom > top, "no focus ring on the settings screen");
        // The ring's lowest row runs along the whole button, not just its two sides.
        int along = 0;
        for (int x = left; x <= right; x++) along += Picture.Near(shot.At(x, bottom), Ring, 12) ? 1 : 0;
        Assert.True(along > (right - left) * 0.8, $"the ring's bottom edge shows {along} of {right - left + 1} pixels (rows {top}-{bottom})");
    }

    [Fact]
    public void ALockedLevelClickedOrPressedSaysWhatOpensItAndStartsNothing()
    {
        GameWindow.SkipWithoutTools();
        using var temp = new TempDirectory();
        using var game = OpenMainMenu(temp);
        bool HintShown()
        {
            using var p = game.WindowShot(temp.File("levels.png"));
            return Count(p, Hint, 116, 156) > 40;
        }
        game.TapUntil("Return", () => { using var p = game.WindowShot(temp.File("levels.png")); return IsLevelSelection(p); }, "the level selection");
        Assert.False(HintShown());

        // Level 5, locked on a first start: a click.
        game.Click(980, 210);
        game.Until(HintShown, "the line about the locked level after a click");
        game.Until(() => !HintShown(), "the line to go after a few seconds");

        // Level 2 by the keys: right from level 1, then Enter.
        game.Tap("Right");
        game.Tap("Return");
        game.Until(HintShown, "the line about the locked level after Enter");
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("level ", StringComparison.Ordinal));
        Assert.False(game.HasExited);
    }
}
