using System.Numerics;
using DesktopFixture;
using Platform.Desktop;
using Platform.Headless;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;
using RlColor = Raylib_cs.Color;

namespace Desktop.Tests;

/// <summary>The fixture scene drawn in a real window; expectations come from the same scene built headless.</summary>
public sealed class ScreenshotTests
{
    /// <summary>At a render scale below 100% the 3D view comes from a smaller texture stretched over the window:
    /// the world must still land where the engine projects it, upright, under an interface drawn at full size.</summary>
    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(960, 540, 100)]
    [InlineData(1280, 720, 50)]
    [InlineData(960, 540, 70)]
    public void TheWindowShowsTheSceneWhereTheEngineSaysItIs(int width, int height, int renderScale)
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var dir = temp.Path;
        var png = Path.Combine(dir, "shot.png");

        var run = FixtureProcess.Fixture(["--screenshot", png, "--frames", "8", "--width", $"{width}", "--height", $"{height}", "--data-dir", dir, "--no-audio", "--render-scale", $"{renderScale}"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        using var picture = new Picture(png);
        Assert.Equal((width, height), (picture.Width, picture.Height));

        var screen = new Vector2(width, height);
        var scene = FixtureScene.Build(PlatformModules.InstallStandard(new Engine(seed: 1) { ScreenSize = screen }));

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

        // It grows with the window as the interface does: its capitals stand about 0.7 of its size, scaled.
        int textTop = int.MaxValue, textBottom = -1;
        for (int dy = -45; dy <= 45; dy++)
        {
            for (int dx = -150; dx <= 150; dx++)
            {
                if (!Picture.Near(picture.AtScreen(title.X + dx, title.Y + dy), FixtureScene.TextColor)) continue;
                textTop = Math.Min(textTop, dy);
                textBottom = Math.Max(textBottom, dy);
            }
        }
        float fit = MathF.Min(width / 1280f, height / 720f);
        Assert.InRange(textBottom - textTop + 1, scene.Title.FontSize * fit * 0.6f, scene.Title.FontSize * fit * 0.8f);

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
    public void TheGamesScreenshotShowsTheRangeWhereTheEngineSaysItIs()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var dir = temp.Path;
        var png = Path.Combine(dir, "game.png");
        const int frames = 2;

        var run = FixtureProcess.Game(["--scene", "firing-range", "--screenshot", png, "--frames", $"{frames}", "--data-dir", dir, "--no-audio"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        using var picture = new Picture(png);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // The same frames headless give where the camera looks and how the sun shades each face.
        var game = new GameHost(seed: 0);
        game.Load("firing-range");
        game.Step(frames);
        var engine = game.Engine;
        var camera = Camera.Main(engine)!;
        var sun = engine.ActiveScene.RootObjects.Select(o => o.GetComponent<Light>()).First(l => l is not null)!;
        var shading = new FlatShading(Vector3.Normalize(sun.Transform.Forward), sun.Color, sun.Intensity, sun.Ambient);
        var palette = GameMaterials.CreateAll().ToDictionary(m => m.Name, m => m.Color);
        RlColor Seen(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            Assert.True(s.X is > 0 and < 1280 && s.Y is > 100 and < 720, $"{world} is off the picture at {s}");
            return picture.AtScreen(s.X, s.Y);
        }

        // Flat faces take exactly their material's shade: the floor's top, a crate's top, the backstop's front.
        Assert.All(new[]
        {
            (new Vector3(4, 0, -8), "Floor", Vector3.UnitY),
            (new Vector3(-11, 1.2f, -3), "Crate", Vector3.UnitY),
            (new Vector3(-3, 0.3f, 7.69f), "Wall", -Vector3.UnitZ),
        }, face =>
        {
            var expected = shading.Shade(palette[face.Item2], face.Item3);
            var seen = Seen(face.Item1);
            Assert.True(Picture.Distance(seen, expected) <= 12, $"{face.Item2} at {face.Item1}: {seen}, expected {expected}");
        });

        // Round bodies vary in shade but keep their hue, and tell left from right: violet, then red further right (a
        // mirrored picture would show the plated grey and the orange dummy there). The orange dummy on the far left
        // is behind the weapon switch gauge while the first weapon is drawn.
        var tank = Seen(engine.ActiveScene.Find("Tank Dummy")!.Transform.Position);
        var shielded = Seen(engine.ActiveScene.Find("Shielded Dummy")!.Transform.Position);
        // High on the body: the crosshair may sit over its middle.
        var player = Seen(engine.ActiveScene.Find("Player")!.Transform.Position + new Vector3(0, 0.4f, 0));
        Assert.True(tank.R > tank.G + 60 && tank.G < tank.B + 30, $"the tank dummy shows {tank}");
        Assert.True(shielded.B > shielded.G + 60 && shielded.R > shielded.G, $"the shielded dummy shows {shielded}");
        Assert.True(player.B > player.R * 2 && player.B > player.G, $"the player shows {player}");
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
