using System.Numerics;
using DesktopFixture;
using Platform.Maths;
using Platform.SceneGraph;

namespace Desktop.Tests;

/// <summary>The fixture scene drawn in a real window; expectations come from the same scene built headless.</summary>
public sealed class ScreenshotTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    public void TheWindowShowsTheSceneWhereTheEngineSaysItIs(int width, int height)
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var dir = temp.Path;
        var png = Path.Combine(dir, "shot.png");

        var run = FixtureProcess.Fixture(["--screenshot", png, "--frames", "8", "--width", $"{width}", "--height", $"{height}", "--data-dir", dir, "--no-audio"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        using var picture = new Picture(png);
        Assert.Equal((width, height), (picture.Width, picture.Height));

        var screen = new Vector2(width, height);
        var scene = FixtureScene.Build(new Engine(seed: 1) { ScreenSize = screen });

        // A world point projected by the engine's camera lands on the colour drawn there, and +X is on the right.
        var right = scene.Camera.WorldToScreenPoint(FixtureScene.RightMarker);
        var left = scene.Camera.WorldToScreenPoint(FixtureScene.LeftMarker);
        Assert.True(right.X > width / 2f && left.X < width / 2f, $"markers at {right} and {left}");
        Assert.True(Picture.Near(picture.AtScreen(right.X, right.Y), FixtureScene.RightMarkerColor), $"right marker pixel {picture.AtScreen(right.X, right.Y)} at {right}");
        Assert.True(Picture.Near(picture.AtScreen(left.X, left.Y), FixtureScene.LeftMarkerColor), $"left marker pixel {picture.AtScreen(left.X, left.Y)}");

        // The health bar is filled to its amount and no further.
        var bar = scene.Bar.ScreenRect(screen);
        var filled = picture.AtScreen(bar.X + bar.Width * FixtureScene.BarFill * 0.5f, bar.Y + bar.Height / 2);
        var empty = picture.AtScreen(bar.X + bar.Width * (FixtureScene.BarFill + 1f) * 0.5f, bar.Y + bar.Height / 2);
        Assert.True(Picture.Near(filled, FixtureScene.BarColor), $"filled part {filled}");
        Assert.True(Picture.Distance(empty, FixtureScene.BarColor) > 80, $"empty part {empty}");

        var button = scene.Button.ScreenRect(screen);
        var face = picture.AtScreen(button.X + button.Width * 0.1f, button.Y + button.Height / 2);
        Assert.True(Picture.Near(face, FixtureScene.ButtonColor), $"button face {face}");

        // The screen text is drawn in its colour over the background.
        var title = scene.Title.ViewportPosition * screen;
        int textPixels = 0;
        for (int dx = -100; dx <= 100; dx++)
        {
            for (int dy = -25; dy <= 25; dy++) textPixels += Picture.Near(picture.AtScreen(title.X + dx, title.Y + dy), FixtureScene.TextColor) ? 1 : 0;
        }
        Assert.True(textPixels > 100, $"{textPixels} text pixels");

        // The dashed line shows its colour along part of its length.
        int linePixels = 0;
        for (int i = 0; i <= 40; i++)
        {
            var p = scene.Camera.WorldToScreenPoint(Vector3.Lerp(scene.Line.Start, scene.Line.End, i / 40f));
            linePixels += Picture.Near(picture.AtScreen(p.X, p.Y), FixtureScene.LineColor, 40) ? 1 : 0;
        }
        Assert.InRange(linePixels, 8, 36);

        var colours = new HashSet<(int, int, int)>();
        for (int x = 0; x < width; x += 20)
        {
            for (int y = 0; y < height; y += 20)
            {
                var c = picture.At(x, y);
                colours.Add((c.R / 16, c.G / 16, c.B / 16));
            }
        }
        Assert.True(colours.Count > 15, $"only {colours.Count} colours");
    }

    [Fact]
    public void TheGameWritesAScreenshotAndExits()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var dir = temp.Path;
        var png = Path.Combine(dir, "game.png");

        var run = FixtureProcess.Game(["--screenshot", png, "--frames", "3", "--data-dir", dir, "--no-audio"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        using var picture = new Picture(png);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsTheRun()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var dir = temp.Path;
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "");

        var run = FixtureProcess.Fixture(["--screenshot", Path.Combine(blocker, "shot.png"), "--frames", "2", "--data-dir", dir, "--no-audio"]);

        Assert.NotEqual(0, run.ExitCode);
    }
}
