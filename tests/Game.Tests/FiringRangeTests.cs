/*
 * Plays the firing-range scene through scripted input and checks weapons, damage, HUD and restart.
 * xUnit builds a new instance for each test, so each one starts from its own game, loaded by the
 * constructor and stepped until the first weapon is drawn. Time passes only through Step, so
 * WalkToX, PullTrigger and Press each set an input, step some frames and let the input go again.
 * Player is looked up by name on each use, which keeps it valid after the scene is reloaded.
 */
using System.Numerics;
using Platform.Headless;
using Platform.Input;
using Platform.SceneGraph;
using Varnel;

namespace Game.Tests;

/// <summary>Plays the firing range headless with a scripted player: walk to a target, pull the trigger.</summary>
public sealed class FiringRangeTests
{
    private readonly GameHost _game = new(seed: 3);
    private readonly ScriptedInputDevice _input = new() { Pointer = new Vector2(640, 360) };

    public FiringRangeTests()
    {
        _game.Engine.Input.AddDevice(_input);
        // Instant movement axes, so the scripted walk stops where it is told to.
        _game.Engine.Input.Configure(InputNames.Horizontal, AxisSettings.Instant);
        _game.Load("firing-range");
        // Let the first weapon finish being drawn.
        _game.Step(40);
    }

    [Fact]
    public void TheRangeLoadsWithoutErrorsWithEveryWeaponDrawnOnce()
    {
        // Warnings fail this as well as errors, since each entry must be at Info level.
        Assert.DoesNotContain(_game.Engine.Log.Entries, e => e.Level != Platform.Diagnostics.LogLevel.Info);
        // The order is part of the check: the wheel test relies on the rifle coming right after
        // the pistol.
        Assert.Equal(["Pistol", "Assault Rifle", "Scattergun", "Ray Gun", "Grenade Launcher", "Sword"],
            Player.WeaponListRuntime.Select(w => w.GetComponent<Weapon>()!.Stats.Title));
        Assert.Single(Player.WeaponListRuntime, w => w.ActiveSelf);
    }

    [Fact]
    public void NoTargetStandsUnderTheHudPanelsAt1280x720()
    {
        var engine = _game.Engine;
        var screen = new Vector2(1280, 720);
        // The panel rectangles and the projected points must refer to the same screen size to be
        // comparable.
        engine.ScreenSize = screen;
        var camera = Platform.Rendering.Camera.Main(engine)!;
        var panels = new[] { "HUD/Character", "HUD/Counters", "HUD/Help Backing" }
            .Select(p => engine.ActiveScene.FindPath(p)!.GetComponent<Platform.UI.UiPanel>()!.ScreenRect(screen)).ToList();
        foreach (var target in engine.Enabled<Subject>().Where(s => s != Player).ToList())
        {
            // The feet, and the health bar above the head, each side of the body.
            foreach (var corner in new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 2.5f, 0), new Vector3(0.5f, 2.5f, 0) })
            {
                // Y is set to 0 first, so the corner heights of 0 and 2.5 count from the floor
                // whatever height the target's origin has.
                var at = camera.WorldToScreenPoint(target.Transform.Position with { Y = 0 } + corner);
                var point = new Vector2(at.X, at.Y);
                Assert.False(panels.Any(r => r.Contains(point.X, point.Y)), $"{target.Name} is drawn at {point}, under the HUD");
            }
        }
    }

    private Subject Find(string name) => _game.Engine.ActiveScene.Find(name)!.GetComponent<Subject>()!;

    private Subject Player => Find("Player");

    private void WalkToX(float x)
    {
        // The walk ends within 0.04 units of x, or after 600 frames without failing, so a blocked
        // walk shows only in the caller's later asserts.
        for (int i = 0; i < 600 && MathF.Abs(Player.Transform.Position.X - x) > 0.04f; i++)
        {
            // The direction is worked out anew each frame, so a step past x is walked back.
            _input.SetAxis(InputNames.Horizontal, MathF.Sign(x - Player.Transform.Position.X));
            _game.Step(1);
        }
        _input.SetAxis(InputNames.Horizontal, 0);
        // Standing still turns the character back toward +Z, down the range.
        _game.Step(90);
    }

    private void PullTrigger(int times)
    {
        for (int i = 0; i < times; i++)
        {
            // One pull takes 22 frames, 2 held and 20 released, so each pull is a separate press.
            _input.SetAxis(InputNames.Fire1, 1);
            _game.Step(2);
            _input.SetAxis(InputNames.Fire1, 0);
            _game.Step(20);
        }
    }

    [Fact]
    public void PistolShotsDamageEachTargetByItsArmourRules()
    {
        Assert.Equal("Pistol", Player.GetCurrentWeaponComponent()!.Stats.Title);
        // The pistol is held in both hands just right of the body's centre: stand so its ray meets each target.
        WalkToX(-6.3f);
        PullTrigger(3);
        WalkToX(1.7f);
        PullTrigger(3);
        WalkToX(-2.3f);
        PullTrigger(5);

        var dummy = Find("Dummy");
        var shielded = Find("Shielded Dummy");
        var plated = Find("Plated Dummy");
        // Three hits of 15 take 45 from 99 and leave 54.
        Assert.Equal(99 - 3 * 15, dummy.Health);
        // Each hit loses 5 to the shield, so three take 30 and leave 69, while the armour keeps
        // its 5.
        Assert.Equal((99 - 3 * (15 - 5), 5), (shielded.Health, shielded.Armor));
        // Absorbing plates take four whole hits (50, 35, 20, 5 points), the fifth reaches health.
        Assert.Equal((99 - 15, 0), (plated.Health, plated.Armor));
        // No walk lines up with this one, so full health shows that no shot strayed into it.
        Assert.Equal(99, Find("Tank Dummy").Health);
        // The 3, 3 and 5 pulls above make 11 shots, and each must have connected.
        Assert.Equal(11, Player.Stats.ShotsConnected);
    }

    [Fact]
    public void TheWheelSwitchesToTheRifleWhichFiresWhileHeld()
    {
        // The wheel is turned for a single frame, then zeroed, so that the selection moves by one
        // weapon only.
        _input.SetAxis(InputNames.ScrollWheel, 1);
        _game.Step(1);
        _input.SetAxis(InputNames.ScrollWheel, 0);
        _game.Step(40);
        var rifle = Player.GetCurrentWeaponComponent()!;
        Assert.Equal("Assault Rifle", rifle.Stats.Title);
        WalkToX(-6.3f);
        int shots = 0;
        Player.OnFire += _ => shots++;
        _input.SetAxis(InputNames.Fire1, 1);
        _game.Step(60);
        _input.SetAxis(InputNames.Fire1, 0);
        // The counter still listens here, so a rifle that went on firing after the release would
        // exceed the range below.
        _game.Step(60);
        // One second of a 0.09 s cooldown plus a frame between shots.
        Assert.InRange(shots, 9, 11);
        var dummy = Find("Dummy");
        // Health must fall below 67, which takes more than four hits of 8 points.
        Assert.True(dummy.Health < 99 - 4 * 8, $"health {dummy.Health}");
        // At most 11 shots leave the 30-round magazine, so no reload blurs the count.
        Assert.Equal(30 - shots, rifle.Stats.CurrentAmmo);
    }

    [Fact]
    public void EveryWeaponIsHeldInTheHandsWithItsMuzzleAlongTheCharacter()
    {
        var hand = Player.GetAnimator()!.GetBoneTransform(Platform.Animation.HumanBone.RightHand);
        // The loop variable only sets the number of rounds; the weapon checked is the current one,
        // and the wheel turn at the end brings up the next.
        foreach (var _ in Player.WeaponListRuntime)
        {
            var weapon = Player.GetCurrentWeaponComponent()!;
            Assert.Same(hand, weapon.Transform.Parent);
            // A sword moves with the swing, not with the hand IK.
            bool melee = weapon.Stats.WeaponType == WeaponType.Melee;
            Assert.Equal(melee, Player.GetIkProxy()!.CantProcessIk);
            if (!melee)
            {
                // The barrel's axis; the scattergun's muzzles fan out around it.
                var muzzle = weapon.Transform.Forward;
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // gives NaN, so it is clamped.
                float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(muzzle, Player.Transform.Forward), -1, 1)) * 180 / MathF.PI;
                Assert.True(degrees < 2, $"{weapon.Stats.Title}: muzzle {degrees}° off the character's forward");
                var leftHand = Player.GetAnimator()!.GetBoneTransform(Platform.Animation.HumanBone.LeftHand)!.Position;
                float reach = Vector3.Distance(leftHand, weapon.Stats.NonDominantHandGoal!.Position);
                Assert.True(reach < 0.03f, $"{weapon.Stats.Title}: left hand {reach} from its grip");
            }
            _input.SetAxis(InputNames.ScrollWheel, 1);
            _game.Step(1);
            _input.SetAxis(InputNames.ScrollWheel, 0);
            _game.Step(60);
        }
    }

    private T Hud<T>() where T : class => _game.Engine.ActiveScene.Find("HUD")!.GetComponent<T>()!;

    private void Press(string button, int frames = 2)
    {
        _input.Hold(button);
        _game.Step(frames);
        _input.Release(button);
    }

    [Fact]
    public void TheHudShowsAReloadAsItRunsWithTheMagazineAlreadyFull()
    {
        var hud = Hud<UiCharacter>();
        var gauge = Hud<ReloadGauge>();
        var pistol = Player.GetCurrentWeaponComponent()!;
        PullTrigger(2);
        // The cast avoids integer division, which would give 0 for a part-used magazine.
        Assert.Equal((float)pistol.Stats.CurrentAmmo / pistol.Stats.MagazineSize, hud.WeaponAmmoBar!.FillAmount);
        Assert.False(gauge.IsShowing);
        Press(InputNames.Reload);
        // Press has already run 2 frames, so progress is slightly past half; the 0.4 to 0.6 range
        // allows for that.
        _game.Step((int)(pistol.Stats.ReloadTime / 2 / HeadlessHost.DefaultFrameTime));
        Assert.True(gauge.IsShowing);
        Assert.InRange(gauge.Progress, 0.4f, 0.6f);
        // The ammo bar reads full halfway through the reload, so only the gauge tells that it is
        // still running.
        Assert.Equal((1f, "RELOADING"), (hud.WeaponAmmoBar.FillAmount, gauge.Label!.Text));
        _game.Step((int)(pistol.Stats.ReloadTime / HeadlessHost.DefaultFrameTime));
        Assert.False(gauge.IsShowing);
    }

    [Fact]
    public void ADroppedWeaponIsOfferedAndTakenBackWithInteract()
    {
        var prompt = Hud<PickupPrompt>();
        Press(InputNames.DropWeapon);
        _game.Step(30);
        Assert.DoesNotContain(Player.WeaponListRuntime, w => w.GetComponent<Weapon>()!.Stats.Title == "Pistol");
        // If nothing is offered, the null-conditional chain yields null and the assert fails with
        // a readable message instead of a null reference.
        Assert.Equal("Pistol", prompt.Shown?.GivesThisWeapon?.GetComponent<Weapon>()!.Stats.Title);
        Assert.True(prompt.Label!.SceneObject.ActiveSelf);
        Assert.Equal("E  take Pistol", prompt.Label.Text);
        Press(InputNames.Interact);
        _game.Step(30);
        Assert.Contains(Player.WeaponListRuntime, w => w.GetComponent<Weapon>()!.Stats.Title == "Pistol");
        Assert.Null(prompt.Shown);
        Assert.False(prompt.Label.SceneObject.ActiveSelf);

        // Bound to another key, the prompt and the help line name that key.
        var help = _game.Engine.ActiveScene.FindPath("HUD/Help Switching")!.GetComponent<Platform.UI.UiText>()!;
        Assert.Contains("E takes a weapon", help.Text);
        Platform.Input.InputBindings.For(_game.Engine).Rebind(GameBindings.Find("Interact")!, Platform.Input.Control.Parse("key:F"));
        // The prompt is expected to name the pistol again, so the weapon just taken back must be
        // the one in hand here.
        Press(InputNames.DropWeapon);
        _game.Step(30);
        Assert.Equal("F  take Pistol", prompt.Label.Text);
        Assert.Contains("F takes a weapon", help.Text);
    }

    [Fact]
    public void EveryWeaponDropsAsAPickupThatGivesItBack()
    {
        // Only references are compared, with no frames stepped, so weapons that are not drawn are
        // covered too.
        foreach (var obj in Player.WeaponListRuntime)
        {
            var weapon = obj.GetComponent<Weapon>()!;
            var given = weapon.PickupReference!.GetComponent<WeaponPickup>()!.GivesThisWeapon!;
            Assert.Equal(weapon.Stats.Title, given.GetComponent<Weapon>()!.Stats.Title);
        }
    }

    [Fact]
    public void ADeadPlayerGetsTheRestartPanelWhoseButtonLoadsTheRangeAgain()
    {
        // Kept so that the end of the test can tell a newly loaded player from this one brought
        // back to life.
        var before = Player;
        before.DoDamage(1000, 0, null);
        _game.Step(2);
        var panel = _game.Engine.ActiveScene.FindPath("HUD/Restart Panel")!;
        Assert.True(panel.ActiveSelf);
        var upper = panel.Transform.Find("Upper")!.SceneObject.GetComponent<Platform.UI.UiText>()!.Text;
        // The panel's line is one of several, so membership is checked, not a fixed text.
        Assert.Contains(upper, RandomText.UpperLines);

        Assert.True(panel.Transform.Find("Restart")!.SceneObject.GetComponent<Platform.UI.UiButton>()!.Click());
        _game.Step(40);
        Assert.NotSame(before, Player);
        Assert.False(Player.IsDead);
        Assert.False(_game.Engine.ActiveScene.FindPath("HUD/Restart Panel")!.ActiveSelf);
    }
}
