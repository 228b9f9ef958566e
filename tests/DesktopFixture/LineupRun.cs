using System.Numerics;
using Platform.Desktop;
using Platform.SceneGraph;
using Varnel;

namespace DesktopFixture;

/// <summary>
/// Every enemy kind side by side in the arena, in front of the player at the game's own camera, standing still with
/// its brain switched off: one picture to compare their shapes in.
/// </summary>
public static class LineupRun
{
    public const string Flag = "--lineup";

    public static readonly string[] Kinds =
    [
        "knife-runner", "pistol-gunner", "gunner", "grunt", "rifleman", "shotgunner", "sniper",
        "grenadier", "rocketeer", "beam-trooper", "brute", "warden", "overseer",
    ];

    public static int Run(DesktopOptions options)
    {
        var game = new GameHost(seed: 1, captureLog: false);
        game.Load("arena");
        var engine = game.Engine;
        foreach (var brain in engine.Enabled<Intellect>().ToList()) brain.SceneObject.SetActive(false);
        var player = engine.ActiveScene.Find("Player")!;
        var at = player.Transform.Position;
        for (int i = 0; i < Kinds.Length; i++)
        {
            var template = game.Host.Scenes.Loader.LoadTemplate($"templates/enemies/{Kinds[i]}.json");
            // Two rows in front of the player, facing the camera.
            int row = i < 7 ? 0 : 1;
            int column = row == 0 ? i : i - 7;
            var place = at + new Vector3(-7.2f + column * 2.4f + row * 1.2f, 0, 3.5f - row * 3.2f);
            var enemy = engine.Spawn(template, place, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            if (enemy.GetComponentInChildren<Intellect>() is { } brain) brain.Enabled = false;
        }
        CombatFeedback.Install(engine);
        return DesktopHost.Run(engine, options);
    }
}
