using System.Globalization;
using System.Numerics;
using DesktopFixture;
using Platform.Headless;
using Platform.Rendering;
using Platform.SceneGraph;
using RlColor = Raylib_cs.Color;

namespace Desktop.Tests;

/// <summary>
/// Shadows and marks of the fight in a real window, on the fixture's marks scene: where to look comes from the
/// same scene built headless, and time runs on the engine's fixed frame clock (1/60 s a frame).
/// </summary>
public sealed class ShadowAndMarkTests
{
    private static readonly Camera SceneCamera = BuildCamera();

    private static Camera BuildCamera()
    {
        var engine = PlatformModules.InstallStandard(new Engine(seed: 1) { ScreenSize = new Vector2(1280, 720) });
        MarksScene.Build(engine, ShadowMode.Full, 0);
        return Camera.Main(engine)!;
    }

    private static Picture Shoot(TempDirectory temp, string mode, int hits, int frames)
    {
        var png = Path.Combine(temp.Path, $"{mode}-{hits}-{frames}.png");
        var run = FixtureProcess.Fixture([MarksScene.Flag, MarksScene.ShadowsFlag, mode, MarksScene.HitsFlag, $"{hits}",
            "--screenshot", png, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--width", "1280", "--height", "720", "--no-audio"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        return new Picture(png);
    }

    private static float Luminance(RlColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>Mean luminance of the 3x3 pixels where a world point shows.</summary>
    private static float Seen(Picture picture, Vector3 world)
    {
        var s = SceneCamera.WorldToScreenPoint(world);
        float sum = 0;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++) sum += Luminance(picture.AtScreen(s.X + dx, s.Y + dy));
        }
        return sum / 9;
    }

    /// <summary>The darkest of the points along a short line across a crate's top.</summary>
    private static float DarkestAcross(Picture picture, Vector3 centre) =>
        Enumerable.Range(-6, 13).SelectMany(i => Enumerable.Range(0, 4).Select(j => centre + new Vector3(j * 0.12f - 0.15f, 0, i * 0.05f)))
            .Min(p => Seen(picture, p));

    [Fact]
    public void FullShadowsDarkenTheCratesInTheShadowsOfAWallAndAFigureAndTheOtherModesDoNot()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        using var full = Shoot(temp, "full", 0, 3);
        using var blob = Shoot(temp, "blob", 0, 3);
        using var off = Shoot(temp, "off", 0, 3);

        float floorByWall = Seen(full, MarksScene.LitFloorBesideWall);
        float floorByFigure = Seen(full, MarksScene.LitFloorBesideFigure);
        float wallShadow = DarkestAcross(full, MarksScene.WallShadowedCrateTop);
        float figureShadow = DarkestAcross(full, MarksScene.FigureShadowedCrateTop);
        Assert.True(wallShadow < floorByWall - 25, $"crate in the wall's shadow {wallShadow:F0}, lit floor beside it {floorByWall:F0}");
        Assert.True(figureShadow < floorByFigure - 25, $"crate in the figure's shadow {figureShadow:F0}, lit floor beside it {floorByFigure:F0}");

        // With blobs (on the High preset) the wall's shadow is worked out once and still falls on its crate, but what
        // moves gets only a blob on the floor under it; with shadows off both crate tops stay lit, brighter than the floor.
        Assert.True(DarkestAcross(blob, MarksScene.WallShadowedCrateTop) < Seen(blob, MarksScene.LitFloorBesideWall) - 25, "blob: the wall's shadow is kept");
        foreach (var (name, p) in new[] { ("blob", blob), ("off", off) })
            Assert.True(DarkestAcross(p, MarksScene.FigureShadowedCrateTop) > Seen(p, MarksScene.LitFloorBesideFigure), $"{name}: the figure throws a shadow onto the crate");
        Assert.True(DarkestAcross(off, MarksScene.WallShadowedCrateTop) > Seen(off, MarksScene.LitFloorBesideWall), "off: the wall throws a shadow onto the crate");
    }

    [Fact]
    public void AHitsMarkStaysFadesOverItsLastTwoSecondsAndIsGoneAtTwenty()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var spot = MarksScene.Spot(0);
        float Mark(int frames)
        {
            using var p = Shoot(temp, "off", 1, frames);
            return Seen(p, spot);
        }
        float lit;
        using (var floor = Shoot(temp, "off", 0, 3)) lit = Seen(floor, spot);
        float fresh = Mark(60);
        float at5 = Mark(5 * 60);
        float at19 = Mark(19 * 60);
        float at20 = Mark(20 * 60 + 6);
        Assert.True(fresh < lit - 40, $"a fresh mark {fresh:F0} on floor {lit:F0}");
        Assert.True(Math.Abs(at5 - fresh) < 4, $"at 5 s the mark is as dark as when laid: {at5:F0} against {fresh:F0}");
        Assert.True(at19 > at5 + 12 && at19 < lit - 12, $"at 19 s it is half faded: {at19:F0} between {at5:F0} and {lit:F0}");
        Assert.True(Math.Abs(at20 - lit) < 3, $"after 20 s it is gone: {at20:F0} against the floor's {lit:F0}");
    }

    [Fact]
    public void The129thMarkTakesTheOldestsPlace()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        using var floor = Shoot(temp, "off", 0, 3);
        // A second after the last hit, when the dust its particles throw has settled.
        using var full = Shoot(temp, "off", FeedbackEffects.MaxDecals, FeedbackEffects.MaxDecals + 60);
        using var over = Shoot(temp, "off", FeedbackEffects.MaxDecals + 1, FeedbackEffects.MaxDecals + 61);
        bool Marked(Picture p, int i) => Seen(p, MarksScene.Spot(i)) < Seen(floor, MarksScene.Spot(i)) - 40;

        Assert.True(Enumerable.Range(0, FeedbackEffects.MaxDecals).All(i => Marked(full, i)), "128 marks all show");
        Assert.False(Marked(over, 0), "the first, oldest, mark is gone");
        Assert.True(Enumerable.Range(1, FeedbackEffects.MaxDecals).All(i => Marked(over, i)), "the other 127 and the new one show");
    }
}
