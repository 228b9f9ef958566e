using System.Globalization;
using System.Text;
using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>
/// Writes the stress scene as ordinary scene data: a walled floor with rows of cover pillars, and two teams of armed
/// soldiers facing each other across it. Most carry rifles (physics-driven bullets); one in twenty each a pistol (ray
/// shots), a ray gun (piercing beams) or a grenade launcher (area bursts). The soldiers are enemies with their own
/// brains and navigation agents, or are driven by scripted input (<see cref="StressController"/>). Their rifle is
/// the game's, kept in the scene with a reach across the field, so the crowds hold their lines and fire from there.
/// </summary>
public static class StressScene
{
    public const int Soldiers = 300;
    public const int Columns = 75;
    public const float Spacing = 1.6f;
    public const float FrontLine = 14.5f;

    public static string Json(bool brains) => Json(brains, Soldiers, Cadence.EveryFrame);

    /// <summary>How often the brains look round and think, as a level's data would set it for a crowd.</summary>
    public readonly record struct Cadence(int SenseFrequency, int IgnoreUpdates)
    {
        public static readonly Cadence EveryFrame = new(1, 1);
    }

    /// <summary>The same field with <paramref name="soldiers"/> soldiers, more rows of them behind the front ones.</summary>
    public static string Json(bool brains, int soldiers, Cadence cadence)
    {
        var json = new StringBuilder();
        json.Append("{\"name\":\"Stress\",\"objects\":[");
        json.Append("{\"name\":\"Main Camera\",\"tag\":\"MainCamera\",\"transform\":{\"position\":[0,40,-30],\"rotation\":[60,0,0]},\"components\":[{\"type\":\"Camera\"}]},");
        json.Append("{\"name\":\"Physics Layers\",\"components\":[{\"type\":\"PhysicsLayers\",\"Ignore\":[{\"A\":11,\"B\":11}]}]},");
        Box(json, "Floor", 0, -0.25f, 0, 140, 0.5f, 60);
        Box(json, "Wall North", 0, 1, 30, 140, 2, 0.5f);
        Box(json, "Wall South", 0, 1, -30, 140, 2, 0.5f);
        Box(json, "Wall East", 70, 1, 0, 0.5f, 2, 60);
        Box(json, "Wall West", -70, 1, 0, 0.5f, 2, 60);
        int pillar = 0;
        foreach (float z in new[] { -5f, 0f, 5f })
        {
            for (float x = -56; x <= 56; x += 8) Box(json, "Pillar " + pillar++, x + z * 0.4f, 1, z, 1, 2, 1);
        }
        Armoury(json);
        for (int i = 0; i < soldiers; i++) Soldier(json, i, brains, cadence);
        json.Length--;
        json.Append("]}");
        return json.ToString();
    }

    private static void Box(StringBuilder json, string name, float x, float y, float z, float sx, float sy, float sz) =>
        json.Append(Invariant($"{{\"name\":\"{name}\",\"tag\":\"Metal\",\"transform\":{{\"position\":[{x},{y},{z}],\"scale\":[{sx},{sy},{sz}]}},\"components\":[{{\"type\":\"BoxCollider\"}}]}},"));

    private static void Soldier(StringBuilder json, int index, bool brains, Cadence cadence)
    {
        int team = index % 2;
        int inTeam = index / 2;
        int row = inTeam / Columns;
        // The rear row stands in the gaps of the front row and shoots through them.
        float x = (inTeam % Columns - (Columns - 1) / 2f + row * 0.5f) * Spacing;
        float z = (FrontLine + row * Spacing) * (team == 0 ? -1 : 1);
        float facing = team == 0 ? 0 : 180;
        string? weapon = (index / 2 % 20) switch
        {
            0 => "pistol",
            1 => "raygun",
            2 => "grenade-launcher",
            _ => null,
        };
        string arms = weapon is null ? "object:Armoury/Stress Rifle" : $"template:templates/weapons/{weapon}.json";
        string name = $"Soldier {index}";
        // Enemies see across the field and stop short of the enemy line, so the two crowds fight from cover.
        string control = brains
            ? Invariant($$"""{"type":"NavAgent","Radius":0.4},{"type":"Intellect","SightRange":32,"UseFov":false,"ThreatMask":1024,"SightMask":1025,"StandoffDistance":14,"SenseFrequency":{{cadence.SenseFrequency}},"IgnoreUpdates":{{cadence.IgnoreUpdates}}},""")
            : Invariant($$"""{"type":"StressController","Phase":{{index * 0.137f % 3f}},"Facing":{{facing}}},""");
        string group = brains ? "Intellect" : "Player";
        json.Append(Invariant($$"""
            {"name":"{{name}}","layer":10,"tag":"Flesh","transform":{"position":[{{x}},1,{{z}}],"rotation":[0,{{facing}},0]},
             "components":[
              {"type":"Rigidbody","Mass":70,"FreezeRotation":true},
              {"type":"CapsuleCollider","Radius":0.4,"Height":1.8},
              {{control}}
              {"type":"Subject","Stats":{"Title":"{{name}}","SubjectGroup":"{{group}}","TeamId":{{team}},
                "UseKinetor":false,"UseWeaponIk":false,"WeaponMountPoint":{"ref":"object:{{name}}/Mount"},
                "Health":{"Base":1000000,"Actual":1000000,"Max":1000000} },
               "UnlimitedAmmo":true,"WeaponListEditor":[{"ref":"{{arms}}"}]}],
             "children":[{"name":"Mount","transform":{"position":[0.32,0.25,0.35]} } ]},
            """));
    }

    /// <summary>
    /// The game's rifle and its bullet, but reaching 34 units (the rifle's own 12 would bring the lines into each
    /// other), with bullets that fly 45 before they fade and a 100-round magazine, so that the crowd's reloads, which
    /// start together, do not empty the air in waves. An inactive parent keeps these originals from ever running:
    /// the soldiers carry copies, and the copies' shots come from the bullet here.
    /// </summary>
    private static void Armoury(StringBuilder json) => json.Append("""
        {"name":"Armoury","active":false,"children":[
         {"name":"Stress Rifle","components":[{"type":"Weapon","Stats":{"Title":"Stress Rifle","SwapTime":0.4,"EffectiveRange":34,
           "FiresProjectile":{"ref":"object:Armoury/Stress Bullet"},"ProjectileSpawnPoints":[{"ref":"object:Armoury/Stress Rifle/Muzzle0"}],
           "FireStyle":"FullAuto","TimeToCooldown":0.09,"MagazineSize":100,"CurrentMagazines":4,"StartingMagazines":4,"ReloadTime":1.4,
           "AutoReload":true,"Accuracy":0.9,"AccuracyCurve":{"Keys":[{"Time":0,"Value":1},{"Time":2,"Value":0.4}]},"PositionOffset":[0.03,0.18,0.25]},
           "FireSounds":[{"ref":"clip:RifleShot"}]}],
          "children":[{"name":"Muzzle0","transform":{"position":[0,0,0.65]}}]},
         {"name":"Stress Bullet","layer":11,"components":[
           {"type":"Rigidbody","Mass":0.2,"UseGravity":false,"ContinuousCollision":true,"IsKinematic":false},
           {"type":"SphereCollider","Radius":0.07},
           {"type":"Projectile","Stats":{"Title":"Stress Bullet","weaponType":"Standard","Speed":40,"Damage":8,"MaxDistance":45,"Lifetime":2,
             "UsePhysics":true,"ConstantForce":true},
            "Mask":1537,"ImpactStyle":"ReflectOffHit","ImpactTagNames":["Miss","Flesh","Metal"],
            "ImpactSounds":[null,{"ref":"clip:HitFlesh"},{"ref":"clip:HitMetal"}],
            "ImpactEffects":[{"ref":"template:templates/effects/sparks.json"},{"ref":"template:templates/effects/blood.json"},{"ref":"template:templates/effects/sparks.json"}],
            "AttackEffect":{"ref":"template:templates/effects/muzzle-flash.json"}}]}]},
        """);

    public static void AddTo(GameHost game) => ContentTypes.Of(game.Engine).AddComponent<StressController>(nameof(StressController));

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
