using System.Numerics;
using System.Text.Json.Nodes;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

namespace Game.Tests.Levels;

/// <summary>
/// An enemy whose shot lands the moment it is fired cannot be dodged once it fires, so it has to give itself away
/// first: its weapon shows a laser sight, and its first shot comes a while after it could first see the player.
/// </summary>
public sealed class TellTests
{
    /// <summary>A person needs about this long to see a laser, and step out of it.</summary>
    private const float LeastWarning = 0.5f;

    /// <summary>The enemy kinds whose weapon fires a shot that hits at once, found from the templates themselves.</summary>
    public static TheoryData<string> InstantHitKinds()
    {
        var data = new TheoryData<string>();
        var content = ContentPaths.Find();
        var loader = new GameHost().Host.Scenes.Loader;
        foreach (var file in Directory.GetFiles(Path.Combine(content, "templates/enemies"), "*.json").Order(StringComparer.Ordinal))
        {
            var kind = Path.GetFileNameWithoutExtension(file);
            var subject = loader.LoadTemplate($"templates/enemies/{kind}.json").GetComponent<Subject>()!;
            if (subject.WeaponListEditor.Any(w => IsInstant(w))) data.Add(kind);
        }
        return data;
    }

    private static bool IsInstant(SceneObject weapon) =>
        weapon.GetComponent<Weapon>()?.Stats.FiresProjectile?.GetComponent<Projectile>()?.Stats.weaponType
            is ProjectileStats.WeaponType.Raycast or ProjectileStats.WeaponType.PiercingRaycast;

    [Fact]
    public void ThePistolGunnerTheSniperAndTheBeamTrooperAreAmongTheInstantHitKinds()
    {
        var kinds = InstantHitKinds().Select(row => row.Data).ToList();
        Assert.Superset(new HashSet<string> { "pistol-gunner", "sniper", "beam-trooper" }, kinds.ToHashSet());
    }

    [Theory]
    [MemberData(nameof(InstantHitKinds))]
    public void AnInstantHitEnemyShowsALaserAndFiresNoSoonerThanHalfASecondAfterItFirstSeesThePlayer(string kind)
    {
        var game = new GameHost(seed: 3);
        game.Host.LoadJson(Yard, "yard");
        var loader = game.Host.Scenes.Loader;
        var player = game.Engine.ActiveScene.Find("Player")!;
        // The enemy stands in the open eight units from the player and faces it: it can see the player from its
        // first frame, the worst case for the warning.
        var enemy = game.Engine.Spawn(loader.LoadTemplate($"templates/enemies/{kind}.json"), new Vector3(0, 0.05f, 8), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0));
        var subject = enemy.GetComponent<Subject>()!;
        var intellect = enemy.GetComponent<Intellect>()!;
        bool targeted = false;
        float? fired = null;
        float now = 0;
        subject.OnFire += _ => fired ??= now;
        const float Frame = 1f / 60;
        for (int i = 0; i < 60 * 8 && fired is null; i++)
        {
            game.Step(1, Frame);
            now += Frame;
            targeted |= intellect.CurrentTarget == player.GetComponent<Subject>();
        }
        var laser = enemy.GetComponentInChildren<LaserSight>();
        Assert.True(laser is not null, $"the {kind}'s weapon shows no laser sight");
        Assert.True(targeted && fired is not null, $"the {kind} did not take the player as its target and fire within 8 s");
        Assert.True(fired >= LeastWarning, $"the {kind} fired {fired:0.00} s after it could first see the player");
    }

    private static readonly string Yard = new JsonObject
    {
        ["objects"] = new JsonArray(
            JsonNode.Parse("""{"name": "Floor", "transform": {"position": [0, -0.25, 0], "scale": [40, 0.5, 40]}, "components": [{"type": "BoxCollider"}]}"""),
            JsonNode.Parse("""
                {"name": "Player", "layer": 10, "tag": "Flesh", "transform": {"position": [0, 0.05, 0]},
                 "components": [
                   {"type": "Rigidbody", "Mass": 70, "FreezeRotation": true},
                   {"type": "CapsuleCollider", "Radius": 0.4, "Height": 1.8, "Center": [0, 0.9, 0]},
                   {"type": "Subject", "Stats": {"Title": "Player", "SubjectGroup": "Player", "TeamId": 0, "UseKinetor": false, "UseWeaponIk": false,
                    "Health": {"Base": 100000, "Actual": 100000, "Max": 100000} } }]}
                """)),
    }.ToJsonString();
}
