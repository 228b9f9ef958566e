using System.Numerics;
using Platform.Desktop;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Varnel;
using RlColor = Raylib_cs.Color;

namespace Desktop.Tests;

/// <summary>The game's own window draws its fight effects on the floor; where to look comes from the same frames headless.</summary>
public sealed class FeedbackPictureTests
{
    [Fact]
    public void TheArenaFloorShowsTeamRingsUnderTheActorsAndShadowsBesideThePillars()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var png = Path.Combine(temp.Path, "arena.png");
        const int frames = 2;
        var run = FixtureProcess.Game(["--scene", "arena", "--screenshot", png, "--frames", $"{frames}", "--data-dir", temp.Path, "--no-audio"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        using var picture = new Picture(png);

        var game = new GameHost(seed: 0);
        game.Load("arena");
        game.Step(frames);
        var engine = game.Engine;
        var camera = Camera.Main(engine)!;
        RlColor Seen(Vector3 world)
        {
            var s = camera.WorldToScreenPoint(world);
            return picture.AtScreen(s.X, s.Y);
        }

        // A ring in the team's colour on the floor in front of each actor (on the camera's side, where no body covers it).
        bool RingAround(string name, Func<RlColor, bool> colour)
        {
            var subject = engine.ActiveScene.Find(name)!.GetComponent<Subject>()!;
            var capsule = (CapsuleCollider)subject.MyCollider!;
            var feet = subject.Transform.Position;
            for (float r = capsule.Radius * 1.3f; r <= capsule.Radius * 1.9f; r += 0.02f)
            {
                if (colour(Seen(feet + new Vector3(0, 0.03f, -r)))) return true;
            }
            return false;
        }
        Assert.True(RingAround("Player", c => c.B > c.R + 80 && c.B > c.G), "the player's side is ringed in blue");
        Assert.True(RingAround("Sentry", c => c.B > c.R + 80 && c.B > c.G), "so is its ally");
        Assert.True(RingAround("Grunt", c => c.R > c.B + 80 && c.R > c.G + 80), "the other side is ringed in red");

        // The pillars on the right cast their shadows toward the middle, in view: somewhere along each the floor is clearly
        // darker than lit floor (the left ones cast theirs behind themselves, out of the camera's sight).
        var sun = engine.ActiveScene.RootObjects.Select(o => o.GetComponent<Light>()).First(l => l is not null)!;
        var shading = new FlatShading(Vector3.Normalize(sun.Transform.Forward), sun.Color, sun.Intensity, sun.Ambient);
        var floor = shading.Shade(GameMaterials.CreateAll().First(m => m.Name == "Floor").Color, Vector3.UnitY);
        var away = Vector3.Normalize(new Vector3(sun.Transform.Forward.X, 0, sun.Transform.Forward.Z));
        foreach (var name in new[] { "Pillar 2", "Pillar 4" })
        {
            var pillar = engine.ActiveScene.Find(name)!.Transform.Position with { Y = 0.01f };
            var darkest = Enumerable.Range(4, 12).Select(i => Seen(pillar + away * (i * 0.1f))).Where(c => Picture.Distance(c, new RlColor(c.R, c.R, c.R, (byte)255)) < 12)
                .Select(c => (int)c.R).DefaultIfEmpty(255).Min();
            Assert.True(darkest < floor.R - 30, $"{name}: darkest floor beside it {darkest}, lit floor {floor.R}");
        }
    }
}
