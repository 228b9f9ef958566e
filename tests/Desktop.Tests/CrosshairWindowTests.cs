using Platform.Desktop;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The game's crosshair in a real window, moved by X pointer events: it shows in play and gives way to the
/// system pointer while the briefing is up.</summary>
public sealed class CrosshairWindowTests
{
    private static readonly Color MissionTitle = new(0xf0, 0xb0, 0x3c, 0xff);

    private static int Count(Picture p, Color colour, int x0, int y0, int x1, int y1, int tolerance)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++) n += Picture.Distance(p.At(x, y), colour) <= tolerance ? 1 : 0;
        }
        return n;
    }

    private static bool BriefingShown(Picture p) => Count(p, MissionTitle, 560, 235, 720, 285, 30) > 200;

    private static int CrosshairAround(Picture p, int x, int y) => Count(p, UiRenderer.CrosshairFace, x - 20, y - 20, x + 21, y + 21, 20);

    [Fact]
    public void TheCrosshairShowsInPlayAndNotOverTheBriefing()
    {
        GameWindow.SkipWithoutTools();
        using var temp = new TempDirectory();
        using var game = new GameWindow("--level", "1", "--data-dir", temp.File("data"), "--no-audio", "--no-focus-pause", "--width", "1280", "--height", "720");
        game.WaitForWindow();
        game.Until(() => { using var p = game.WindowShot(temp.File("start.png")); return BriefingShown(p); }, "the briefing");
        game.Tap("Return");

        // In play the mouse aims, and the crosshair is drawn where it points.
        game.MoveTo(700, 430);
        game.Until(() => { using var p = game.WindowShot(temp.File("play.png")); return !BriefingShown(p) && CrosshairAround(p, 700, 430) > 30; }, "the crosshair in play");

        // The HUD's Mission button brings the briefing back; over its card the crosshair is gone.
        game.Click(1110, 53);
        game.Until(() => { using var p = game.WindowShot(temp.File("again.png")); return BriefingShown(p); }, "the briefing again");
        game.MoveTo(800, 300);
        Thread.Sleep(400);
        using var over = game.WindowShot(temp.File("over.png"));
        Assert.True(BriefingShown(over), "the briefing closed");
        int left = CrosshairAround(over, 800, 300);
        Assert.True(left < 5, $"{left} crosshair pixels over the briefing");
    }
}
