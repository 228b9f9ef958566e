/*
 * Plays the firing range with the autopilot as the input device and judges it by the player's
 * shots. Two handlers on OnFire gather the evidence during one long Step: the order of weapon
 * titles, and how each shot's facing compares with the stick. The assertions run only afterwards.
 */
using Platform.Input;
using Varnel;

namespace Game.Tests;

public sealed class RangeAutoplayTests
{
    [Fact]
    public void TheAutopilotFiresEveryWeaponOfTheRangeInTurn()
    {
        var game = new GameHost(seed: 5);
        var autopilot = new RangeAutoplay();
        game.Engine.Input.AddDevice(autopilot);
        game.Load("firing-range");
        var player = game.Engine.ActiveScene.Find("Player")!.GetComponent<Subject>()!;
        var fired = new List<string>();
        player.OnFire += s =>
        {
            var title = s.GetCurrentWeaponComponent()!.Stats.Title;
            // Repeats of the last title are skipped, so a burst counts once, but returning to an
            // earlier weapon would add it again and fail the order check.
            if (fired.Count == 0 || fired[^1] != title) fired.Add(title);
        };
        // It plays as a gamepad: every shot goes where its right stick points (the camera looks along +Z), and
        // the stick sweeps across the row of targets.
        float worst = 1, left = 0, right = 0;
        player.OnFire += s =>
        {
            var f = s.Transform.Forward;
            // This dot product is the cosine of the angle between facing and a unit-length stick;
            // the 0.995 limit allows about 5.7 degrees.
            worst = MathF.Min(worst, f.X * autopilot.Stick.X + f.Z * autopilot.Stick.Y);
            left = MathF.Min(left, f.X);
            right = MathF.Max(right, f.X);
        };
        game.Step((int)(RangeAutoplay.Round * 5 * 60) + 30);
        Assert.Equal(["Pistol", "Assault Rifle", "Scattergun", "Ray Gun", "Grenade Launcher"], fired);
        Assert.True(player.Stats.ShotsConnected > 0);
        Assert.True(worst > 0.995f, $"a shot left {MathF.Acos(worst) * 180 / MathF.PI} degrees off the stick");
        Assert.True(left < -0.3f && right > 0.3f, $"fired facing from {left} to {right} across the range");
    }
}
