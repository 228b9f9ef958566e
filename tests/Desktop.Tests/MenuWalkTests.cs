using Platform.Maths;

namespace Desktop.Tests;

/// <summary>The front end in a real window, walked with the keyboard only.</summary>
public sealed class MenuWalkTests
{
    private static readonly Color Background = new(0x14 / 255f, 0x1a / 255f, 0x26 / 255f);
    private static readonly Color Title = new(0xf0 / 255f, 0xb0 / 255f, 0x3c / 255f);

    private static string Progress(string dir)
    {
        var file = Path.Combine(dir, "progress.json");
        try
        {
            return File.Exists(file) ? File.ReadAllText(file) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Pixels of the title colour in the band where the main menu's title sits.</summary>
    private static int TitlePixels(Picture p)
    {
        int n = 0;
        for (int y = 80; y < 170; y += 2)
        {
            for (int x = 380; x < 900; x += 2)
            {
                if (Picture.Near(p.At(x, y), Title, 20)) n++;
            }
        }
        return n;
    }

    private static bool IsMainMenu(Picture p) => TitlePixels(p) > 500 && Picture.Near(p.At(20, 360), Background, 6);

    [Fact]
    public void FromConsentThroughTheSplashIntoLevelOneAndBackToTheMainMenuWithKeysOnly()
    {
        GameWindow.SkipWithoutTools();
        using var temp = new TempDirectory();
        var data = temp.File("data");
        using var game = new GameWindow("--data-dir", data, "--no-audio", "--no-focus-pause");
        game.WaitForWindow();

        // Consent: the focus starts on "I agree".
        game.TapUntil("Return", () => Progress(data).Contains("\"agreed\": 1", StringComparison.Ordinal), "consent to be saved");

        // The splash, then the main menu.
        game.Until(() => { using var p = game.Screenshot(temp.File("menu.png")); return IsMainMenu(p); }, "the main menu");

        // Play, then level 1.
        game.Tap("Return");
        game.Tap("Return");
        game.Until(() => Progress(data).Contains("\"level\": 1", StringComparison.Ordinal), "level 1 to be chosen");
        game.UntilLogged("level 1");

        // The briefing closes on ESC, the next ESC pauses (and asks for an interstitial).
        Thread.Sleep(500);
        game.Tap("Escape");
        game.TapUntil("Escape", () => game.Lines.Any(l => l.StartsWith("video", StringComparison.Ordinal)), "the pause panel");
        using (var paused = game.Screenshot(temp.File("pause.png")))
            Assert.False(IsMainMenu(paused));

        // Down three times from Resume (past Replay and Settings) reaches "Main menu".
        game.Tap("Down");
        game.Tap("Down");
        game.Tap("Down");
        game.Tap("Return");
        game.Until(() => { using var p = game.Screenshot(temp.File("back.png")); return IsMainMenu(p); }, "the main menu again");

        // ESC on the main menu asks to quit; the focus is on No, and Yes is to its left.
        game.Tap("Escape");
        game.Tap("Left");
        game.Tap("Return");
        game.Until(() => game.HasExited, "the game to exit");
        Assert.Equal(0, game.ExitCode);
    }

    [Fact]
    public void ConsentSurvivesTheProcessBeingKilledRightAfterIt()
    {
        GameWindow.SkipWithoutTools();
        using var temp = new TempDirectory();
        var data = temp.File("data");
        using (var game = new GameWindow("--data-dir", data, "--no-audio", "--no-focus-pause"))
        {
            game.WaitForWindow();
            Thread.Sleep(1500);
            game.Tap("Return");
            game.Kill();
        }

        Assert.Contains("\"agreed\": 1", Progress(data));
    }
}
