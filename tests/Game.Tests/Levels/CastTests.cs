using Platform.Input;
using Varnel;

namespace Game.Tests.Levels;

/// <summary>Every weapon of the cast, held and fired, hurts the side it is meant for.</summary>
public sealed class CastTests
{
    private const int EnemyLayer = Layers.Enemies;
    private const int PlayerLayer = Layers.Player;

    [Theory]
    // The player's arms reach the enemies' layer...
    [InlineData("knife", EnemyLayer, 1.2f)]
    [InlineData("club", EnemyLayer, 1.3f)]
    [InlineData("sword", EnemyLayer, 1.3f)]
    [InlineData("pistol", EnemyLayer, 6f)]
    [InlineData("smg", EnemyLayer, 6f)]
    [InlineData("rifle", EnemyLayer, 6f)]
    [InlineData("shotgun", EnemyLayer, 4f)]
    [InlineData("raygun", EnemyLayer, 6f)]
    [InlineData("sniper", EnemyLayer, 10f)]
    [InlineData("grenade-launcher", EnemyLayer, 5f)]
    [InlineData("rocket-launcher", EnemyLayer, 6f)]
    // ...and the enemies' arms reach the player's.
    [InlineData("enemy/knife", PlayerLayer, 1.2f)]
    [InlineData("enemy/maul", PlayerLayer, 1.3f)]
    [InlineData("enemy/pistol", PlayerLayer, 6f)]
    [InlineData("enemy/rifle", PlayerLayer, 6f)]
    [InlineData("enemy/shotgun", PlayerLayer, 4f)]
    [InlineData("enemy/sniper", PlayerLayer, 10f)]
    [InlineData("enemy/beam", PlayerLayer, 6f)]
    [InlineData("enemy/grenade", PlayerLayer, 5f)]
    [InlineData("enemy/rocket", PlayerLayer, 6f)]
    [InlineData("enemy/boss-cannon", PlayerLayer, 6f)]
    public void AWeaponFiredAtATargetOnTheLayerItIsMeantForHurtsIt(string weapon, int targetLayer, float distance)
    {
        var game = new GameHost(seed: 4);
        game.Host.LoadJson(Range(weapon, targetLayer, distance), "weapon range");
        var trigger = new ScriptedInputDevice();
        game.Engine.Input.AddDevice(trigger);
        var target = game.Engine.ActiveScene.Find("Target")!.GetComponent<Subject>()!;
        game.Step(30);
        // Pressed and released in turn, so single-shot weapons fire again.
        for (int i = 0; i < 12 && target.Health == 1000; i++)
        {
            trigger.SetAxis(InputNames.Fire1, 1);
            game.Step(15);
            trigger.SetAxis(InputNames.Fire1, 0);
            game.Step(15);
        }
        Assert.True(target.Health < 1000, $"{weapon} did not hurt a target on layer {targetLayer} {distance} units ahead");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KnifeRunnersAndDoorsAreToldApartByColourInEitherPalette(bool colourBlind)
    {
        var game = new GameHost();
        GameMaterials.ApplyPalette(Platform.Scenes.AssetRegistry.Of(game.Engine), colourBlind);
        Assert.True(Platform.Scenes.AssetRegistry.Of(game.Engine).TryGet(GameMaterials.Kind, "Door", out var door));
        var doorColour = ((Platform.Rendering.Material)door!).Color;
        var runner = game.Engine.Spawn(game.Host.Scenes.Loader.LoadTemplate("templates/enemies/knife-runner.json"));
        var figure = runner.GetComponentInChildren<Platform.Animation.HumanoidFigure>()!.Color;
        float apart = new System.Numerics.Vector3(figure.R - doorColour.R, figure.G - doorColour.G, figure.B - doorColour.B).Length();
        Assert.True(apart > 0.4f, $"the knife runner {figure} is {apart} from the door {doorColour}");
    }

    [Theory]
    [InlineData("shotgun", EnemyLayer)]
    [InlineData("enemy/shotgun", PlayerLayer)]
    public void PelletsHurtABodyOfAPlayersWeightWithoutThrowingIt(string weapon, int targetLayer)
    {
        var game = new GameHost(seed: 4);
        game.Host.LoadJson(Range(weapon, targetLayer, 4f, targetMass: 70), "weapon range");
        var trigger = new ScriptedInputDevice();
        game.Engine.Input.AddDevice(trigger);
        var target = game.Engine.ActiveScene.Find("Target")!.GetComponent<Subject>()!;
        var body = target.GetComponent<Platform.Physics.Rigidbody>()!;
        game.Step(30);
        float fastest = 0;
        for (int i = 0; i < 6; i++)
        {
            trigger.SetAxis(InputNames.Fire1, 1);
            for (int f = 0; f < 30; f++)
            {
                game.Step(1);
                fastest = MathF.Max(fastest, new System.Numerics.Vector2(body.Velocity.X, body.Velocity.Z).Length());
            }
            trigger.SetAxis(InputNames.Fire1, 0);
            game.Step(15);
        }
        Assert.True(target.Health < 1000, $"{weapon} never hit the target");
        // A light pellet meeting a 70 kg body barely moves it; a kinematic one would shove it at the pellet's speed.
        Assert.InRange(fastest, 0, 1);
    }

    private static string Range(string weapon, int targetLayer, float distance, float targetMass = 1000) => $$"""
        {"objects": [
          {"name": "Floor", "transform": {"position": [0, -0.25, 0], "scale": [30, 0.5, 30]},
           "components": [{"type": "BoxCollider"}]},
          {"name": "Shooter", "layer": 10, "tag": "Flesh", "transform": {"position": [0, 0.05, 0]},
           "components": [
             {"type": "Rigidbody", "Mass": 70, "FreezeRotation": true},
             {"type": "CapsuleCollider", "Radius": 0.4, "Height": 1.8, "Center": [0, 0.9, 0]},
             {"type": "AimingPlayerController", "Mask": 1},
             {"type": "Subject", "Stats": {"Title": "Shooter", "SubjectGroup": "Player", "TeamId": 0, "AnimatorHostObj": {"ref": "object:Shooter/Model"} },
              "UnlimitedAmmo": true, "WeaponListEditor": [{"ref": "template:templates/weapons/{{weapon}}.json"}]}],
           "children": [{"name": "Model", "components": [{"type": "HumanoidFigure"}]}]},
          {"name": "Target", "layer": {{targetLayer}}, "tag": "Flesh", "transform": {"position": [0, 0.05, {{distance.ToString(System.Globalization.CultureInfo.InvariantCulture)}}]},
           "components": [
             {"type": "Rigidbody", "Mass": {{targetMass.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "FreezeRotation": true},
             {"type": "CapsuleCollider", "Radius": 0.4, "Height": 1.8, "Center": [0, 0.9, 0]},
             {"type": "Subject", "Stats": {"Title": "Target", "SubjectGroup": "Other", "TeamId": 1, "UseKinetor": false, "UseWeaponIk": false,
              "Health": {"Base": 1000, "Actual": 1000, "Max": 1000} } }]}
        ]}
        """;
}
