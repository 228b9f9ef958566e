using System.Globalization;
using System.Numerics;
using DesktopFixture;
using Platform.Desktop;
using Platform.Input;
using Platform.Rendering;
using Varnel;

namespace Desktop.Tests;

/// <summary>
/// The firing range in a real window, aimed through the devices a player uses: the mouse by X events, the right
/// stick by a scripted gamepad. The player never walks, so a hit on a target off to the side can only come from
/// aiming at it.
/// </summary>
public sealed class WindowAimTests
{
    private const string Target = "Dummy";
    private const int FullHealth = 99;
    private static readonly Vector2 Start = new(0, -6);

    /// <summary>Every other subject in the range, with its full health: the other lanes and the sparring corner.</summary>
    private static readonly Dictionary<string, int> Untouched = new()
    {
        ["Plated Dummy"] = FullHealth,
        ["Shielded Dummy"] = FullHealth,
        ["Tank Dummy"] = FullHealth,
        ["Sparring Dummy"] = FullHealth,
        ["Heavy Sparring Dummy"] = 150,
    };

    private sealed record Actor(string Name, int Health, Vector3 At);

    [Fact]
    public void APointerOverADummyToTheSideAndAClickHitIt()
    {
        FixtureProcess.SkipWithoutDisplay();
        XInput.SkipWithoutXdotool();
        using var temp = new TempDirectory();
        var pointer = PointerOverTarget();
        var png = Path.Combine(temp.Path, "aim.png");

        // Frames of 1/60 s drawn at most 120 a second: at least 5 s, time enough to aim and click.
        var game = FixtureProcess.StartFixture([RangeRun.Flag, "--frames", "600", "--screenshot", png, "--data-dir", temp.Path, "--no-audio"]);
        var window = XInput.WaitForWindow(game);
        XInput.MoveTo(window, pointer.X, pointer.Y);
        // The camera leads the way the character faces; let it settle before the shot.
        Thread.Sleep(2500);
        XInput.Click();
        var run = game.Finish();

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        AssertOnlyTheTargetWasHit(run.Output);

        // The crosshair is drawn where the pointer is.
        using var picture = new Picture(png);
        int crosshair = 0;
        for (int dx = -20; dx <= 20; dx++)
        {
            for (int dy = -20; dy <= 20; dy++) crosshair += Picture.Distance(picture.At(pointer.X + dx, pointer.Y + dy), UiRenderer.CrosshairFace) <= 20 ? 1 : 0;
        }
        Assert.True(crosshair > 30, $"{crosshair} crosshair pixels around {pointer}");
    }

    [Fact]
    public void TheRightStickTowardADummyToTheSideAndTheTriggerHitIt()
    {
        FixtureProcess.SkipWithoutDisplay();
        using var temp = new TempDirectory();
        var stick = StickTowardTarget();
        var script = string.Create(CultureInfo.InvariantCulture, $"{stick.X},{stick.Y},1.5,0.1");

        var run = FixtureProcess.Fixture([RangeRun.Flag, RangeRun.StickFlag, script, "--seconds", "3", "--data-dir", temp.Path, "--no-audio"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        AssertOnlyTheTargetWasHit(run.Output);
    }

    private static void AssertOnlyTheTargetWasHit(string report)
    {
        var actors = Read(report);
        Assert.True(actors.Count == Untouched.Count + 2, report);
        Assert.True(actors[Target].Health < FullHealth, report);
        Assert.All(Untouched, u => Assert.True(actors[u.Key].Health == u.Value, report));
        var player = actors["Player"].At;
        Assert.True(Vector2.Distance(Start, new Vector2(player.X, player.Z)) < 0.05f, $"the player moved to {player}");
    }

    private static Dictionary<string, Actor> Read(string report)
    {
        var actors = new Dictionary<string, Actor>();
        foreach (var line in report.Split('\n', StringSplitOptions.TrimEntries))
        {
            if (!line.StartsWith("subject ", StringComparison.Ordinal)) continue;
            var parts = line.Split('|');
            var at = parts[2]["at ".Length..].Split(' ').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            var name = parts[0]["subject ".Length..];
            actors[name] = new Actor(name, int.Parse(parts[1]["health ".Length..], CultureInfo.InvariantCulture), new Vector3(at[0], at[1], at[2]));
        }
        return actors;
    }

    /// <summary>
    /// Where the target shows in the window once the camera has settled on a character aiming at it: the range
    /// played headless with the mouse held over the target until the view stops moving. Window pixels, from the
    /// top-left.
    /// </summary>
    private static Vector2 PointerOverTarget()
    {
        var game = new GameHost(seed: 1);
        var mouse = new ScriptedInputDevice { StandsFor = BoundInputDevice.Keyboard, Pointer = new Vector2(640, 360) };
        game.Engine.Input.AddDevice(mouse);
        game.Load("firing-range");
        var target = game.Engine.ActiveScene.Find(Target)!.Transform.Position;
        var player = game.Engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!;
        var camera = Camera.Main(game.Engine)!;
        for (int i = 0; i < 6; i++)
        {
            game.Step(90);
            float muzzle = player.GetCurrentWeaponSpawnPt()!.Transform.Position.Y;
            var screen = camera.WorldToScreenPoint(target with { Y = muzzle });
            mouse.Pointer = new Vector2(screen.X, screen.Y);
        }
        var p = mouse.Pointer!.Value;
        return new Vector2(p.X, game.Engine.ScreenSize.Y - p.Y);
    }

    /// <summary>The stick deflection that lines the muzzle, which sits to the right of the body, up with the target.</summary>
    private static Vector2 StickTowardTarget()
    {
        var game = new GameHost(seed: 1);
        game.Load("firing-range");
        game.Step(40);
        var target = game.Engine.ActiveScene.Find(Target)!.Transform.Position;
        var player = game.Engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!;
        var muzzle = player.GetCurrentWeaponSpawnPt()!.Transform.Position;
        float side = Vector3.Dot(muzzle - player.Transform.Position, player.Transform.Right);
        var to = target - player.Transform.Position;
        float distance = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        float yaw = MathF.Atan2(to.X, to.Z) - MathF.Asin(side / distance);
        return new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
    }
}
