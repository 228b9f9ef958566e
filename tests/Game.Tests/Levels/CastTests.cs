/*
 * Fires the game's weapons at a single target on a small range and checks that they hurt it, and
 * that shotgun pellets do so without pushing it away. Range describes the scene as JSON through
 * Duel; a scripted input device then pulls the trigger while the test steps the game and watches
 * the target's health. A separate test compares the knife runner's colour with the door's in both
 * palettes.
 */
using System.Numerics;
using Platform.Input;
using Varnel;

namespace Game.Tests.Levels;

/// <summary>Every weapon of the cast, held and fired, hurts the side it is meant for.</summary>
public sealed class CastTests
{
    private const int EnemyLayer = Layers.Enemies;
    private const int PlayerLayer = Layers.Player;

    /// <summary>
    /// Each row gives weapon, target layer and distance. The distance must stay within the weapon's
    /// reach: blades and clubs stand 1.2 to 1.3 units off, guns and launchers 4 to 10.
    /// </summary>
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
        // The palette goes in before the door material is looked up and the runner is spawned, so
        // both colours come from the palette under test.
        GameMaterials.ApplyPalette(Platform.Scenes.AssetRegistry.Of(game.Engine), colourBlind);
        Assert.True(Platform.Scenes.AssetRegistry.Of(game.Engine).TryGet(GameMaterials.Kind, "Door", out var door));
        var doorColour = ((Platform.Rendering.Material)door!).Color;
        var runner = game.Engine.Spawn(game.Host.Scenes.Loader.LoadTemplate("templates/enemies/knife-runner.json"));
        var figure = runner.GetComponentInChildren<Platform.Animation.HumanoidFigure>()!.Color;
        // Straight-line distance in red, green and blue, with alpha left out. Colours 0.3 apart in
        // two channels are about 0.42 apart and just pass the 0.4 limit.
        float apart = new Vector3(figure.R - doorColour.R, figure.G - doorColour.G, figure.B - doorColour.B).Length();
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
            // Stepped one frame at a time to catch the peak: a push that dies away within the 30
            // frames would be missed by a single reading at the end.
            for (int f = 0; f < 30; f++)
            {
                game.Step(1);
                // Only sideways speed counts, so settling or falling onto the floor is not taken
                // for a shove.
                fastest = MathF.Max(fastest, new Vector2(body.Velocity.X, body.Velocity.Z).Length());
            }
            trigger.SetAxis(InputNames.Fire1, 0);
            game.Step(15);
        }
        // Without a hit the speed would stay near zero and the range check below would pass for
        // the wrong reason.
        Assert.True(target.Health < 1000, $"{weapon} never hit the target");
        // A light pellet meeting a 70 kg body barely moves it; a kinematic one would shove it at the pellet's speed.
        Assert.InRange(fastest, 0, 1);
    }

    /// <summary>
    /// The target stands straight ahead on the z axis, slightly above the floor. Its default mass
    /// of 1000 makes it hard to push out of the line of fire; the pellet test passes 70 instead.
    /// Ammunition is unlimited, so running dry cannot be why a weapon fails to hurt.
    /// </summary>
    private static string Range(string weapon, int targetLayer, float distance, float targetMass = 1000) =>
        new Duel(weapon, new Vector3(0, 0.05f, distance))
        {
            Armed = "Shooter",
            Foe = "Target",
            FoeLayer = targetLayer,
            FoeMass = targetMass,
            UnlimitedAmmo = true,
        }.Json;
}
