/*
 * Checks that powerups and weapon pickups act on a player who overlaps their trigger volume, and
 * stay in place when they cannot act. Each test builds its own Yard, which wraps an Arena and
 * installs physics on that arena's engine. The usual path is to create the player far off, place a
 * pickup at the origin, move the player onto it and run frames, so that the overlap begins at a
 * known moment. Results are read from the subject's stats, its runtime weapon list and whether the
 * pickup's object is still alive.
 */
using System.Numerics;
using Platform.Input;
using Platform.Physics;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class PickupTests
{
    /// <summary>
    /// About 11 units from the origin, well outside the radius 1 volumes that Place creates, so a
    /// player parked here touches none of them.
    /// </summary>
    private static readonly Vector3 Away = new(8, 0, 8);

    private sealed class Yard
    {
        public Yard()
        {
            Arena = new Arena();
            PhysicsWorld.Install(Engine);
        }

        public Arena Arena { get; }
        public Engine Engine => Arena.Engine;

        /// <summary>
        /// The three frames let the first weapon become selected, since tests ask for the current
        /// weapon component right after this returns. Called without weapons, it gives an unarmed
        /// subject.
        /// </summary>
        public Subject Player(params SceneObject[] weapons)
        {
            var s = Arena.Soldier(SubjectGroup.Player, weapons);
            s.SceneObject.AddComponent<CapsuleCollider>().Radius = 0.4f;
            s.Transform.Position = Away;
            Arena.Frames(3);
            return s;
        }

        /// <summary>
        /// The component is configured after it is attached but before any frame runs, so no update
        /// sees it half set up. The caller can keep the returned component to ask later whether its
        /// object is alive.
        /// </summary>
        public T Place<T>(Vector3 at, Action<T> configure) where T : Component, new()
        {
            var obj = Engine.CreateObject(typeof(T).Name);
            obj.Transform.Position = at;
            var volume = obj.AddComponent<SphereCollider>();
            volume.IsTrigger = true;
            volume.Radius = 1;
            var c = obj.AddComponent<T>();
            configure(c);
            return c;
        }
    }

    /// <summary>
    /// The weapon type is set after the reset, so the reset cannot overwrite it.
    /// </summary>
    private static SceneObject Sword()
    {
        var t = SceneObject.CreateTemplate("sword");
        var w = new Weapon();
        w.ResetToDefaults();
        w.Stats.WeaponType = WeaponType.Melee;
        t.Attach(w);
        return t;
    }

    /// <summary>
    /// The limits matter to the expected values: a magazine holds 6 rounds and at most 5 magazines
    /// are carried, starting from 1.
    /// </summary>
    private static SceneObject Gun(string name) => Arena.Gun(name, s =>
    {
        s.MagazineSize = 6;
        s.MagazineMaxCount = 5;
        s.CurrentMagazines = 1;
    });

    /// <summary>
    /// Each row starts from health 50, armor 50, 4 rounds and 1 magazine. Results stop at the
    /// limits: armor 50 - 70 gives 0, ammo 4 + 10 gives the magazine size 6, magazines 1 - 4 gives
    /// 0, and setting 2000 magazines gives 5.
    /// </summary>
    [Theory]
    [InlineData(Powerup.Target.Health, Powerup.ActionType.Add, 10, 60)]
    [InlineData(Powerup.Target.Health, Powerup.ActionType.Subtract, 10, 40)]
    [InlineData(Powerup.Target.Health, Powerup.ActionType.Set, 75, 75)]
    [InlineData(Powerup.Target.Armor, Powerup.ActionType.Add, 10, 60)]
    [InlineData(Powerup.Target.Armor, Powerup.ActionType.Subtract, 70, 0)]
    [InlineData(Powerup.Target.Ammo, Powerup.ActionType.Add, 10, 6)]
    [InlineData(Powerup.Target.Ammo, Powerup.ActionType.Subtract, 10, 0)]
    [InlineData(Powerup.Target.Ammo, Powerup.ActionType.Set, 3, 3)]
    [InlineData(Powerup.Target.Magazines, Powerup.ActionType.Add, 2, 3)]
    [InlineData(Powerup.Target.Magazines, Powerup.ActionType.Subtract, 4, 0)]
    [InlineData(Powerup.Target.Magazines, Powerup.ActionType.Set, 2000, 5)]
    public void EachPowerupModeChangesItsTargetAndVanishes(Powerup.Target target, Powerup.ActionType act, int value, int expected)
    {
        var yard = new Yard();
        var player = yard.Player(Gun("gun"));
        player.Health = 50;
        player.Armor = 50;
        var gun = player.GetCurrentWeaponComponent()!;
        // Set after the soldier exists, because creating a weapon fills its magazine and would
        // replace an earlier value.
        gun.Stats.CurrentAmmo = 4;
        int events = 0;
        player.OnGetPowerup += () => events++;
        var powerup = yard.Place<Powerup>(Vector3.Zero, p => (p.TargetStat, p.Act, p.Value, p.Mask) = (target, act, value, ~0));
        player.Transform.Position = Vector3.Zero;
        yard.Arena.Frames(2);
        int actual = target switch
        {
            Powerup.Target.Health => player.Health,
            Powerup.Target.Armor => player.Armor,
            Powerup.Target.Ammo => gun.Stats.CurrentAmmo,
            _ => gun.Stats.CurrentMagazines,
        };
        Assert.Equal(expected, actual);
        Assert.Equal(1, events);
        Assert.False(powerup.SceneObject.IsAlive);
    }

    /// <summary>
    /// No action is set, so the powerup's default one applies, which adds: each gun goes from 1 to
    /// 1 + 3 = 4. The sword also starts at 1 and must keep it, which shows that melee weapons are
    /// passed over.
    /// </summary>
    [Fact]
    public void AnAmmoPowerupForAllFillsEveryGunAndLeavesTheSword()
    {
        var yard = new Yard();
        var player = yard.Player(Sword(), Gun("a"), Gun("b"));
        var weapons = player.WeaponListRuntime.Select(w => w.GetComponent<Weapon>()!).ToList();
        foreach (var w in weapons) w.Stats.CurrentAmmo = 1;
        yard.Place<Powerup>(Vector3.Zero, p => (p.TargetStat, p.Pickup, p.Value, p.Mask) = (Powerup.Target.Ammo, Powerup.PickupAffect.All, 3, ~0));
        player.Transform.Position = Vector3.Zero;
        yard.Arena.Frames(2);
        Assert.Equal([1, 4, 4], weapons.Select(w => w.Stats.CurrentAmmo));
    }

    /// <summary>
    /// Three reasons not to apply are tried in one overlap: an ammo powerup meets a subject without
    /// a weapon, a health powerup has a mask that leaves out the player's layer, and a crate
    /// without a subject sits inside both volumes.
    /// </summary>
    [Fact]
    public void APowerupStaysWhenItCannotApply()
    {
        var yard = new Yard();
        var unarmed = yard.Player();
        int events = 0;
        unarmed.OnGetPowerup += () => events++;
        var forTheGun = yard.Place<Powerup>(Vector3.Zero, p => (p.TargetStat, p.Value, p.Mask) = (Powerup.Target.Ammo, 5, ~0));
        var wrongLayer = yard.Place<Powerup>(Vector3.Zero, p => (p.TargetStat, p.Value, p.Mask) = (Powerup.Target.Health, 5, 1 << 20));
        var crate = yard.Engine.CreateObject("crate");
        crate.Transform.Position = new Vector3(0, 0, 0.5f);
        crate.AddComponent<BoxCollider>();
        unarmed.Transform.Position = Vector3.Zero;
        yard.Arena.Frames(2);
        Assert.Equal(0, events);
        Assert.True(forTheGun.SceneObject.IsAlive);
        Assert.True(wrongLayer.SceneObject.IsAlive);
    }

    /// <summary>
    /// Runs three phases on one player: standing in reach without the key, taking the weapon with
    /// the key, and leaving a second pickup before pressing it.
    /// </summary>
    [Fact]
    public void AWeaponPickupNeedsInteractWhileInsideAndOnlyItsPlayerLeavingCancels()
    {
        var yard = new Yard();
        var player = yard.Player(Gun("pistol"));
        var pickup = yard.Place<WeaponPickup>(Vector3.Zero, p => (p.GivesThisWeapon, p.CanPickThisUp) = (Gun("rifle"), ~0));
        player.Transform.Position = Vector3.Zero;
        yard.Arena.Frames(10);
        // Ten frames inside the volume without the key must not hand over the rifle.
        Assert.Single(player.WeaponListRuntime);

        // Something else passing through leaves the player in reach.
        var ball = yard.Engine.CreateObject("ball");
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.Transform.Position = new Vector3(0.5f, 0, 0);
        yard.Arena.Frames(2);
        ball.Transform.Position = Away * 2;
        yard.Arena.Frames(2);
        Assert.Same(player, pickup.SubjectInReach);

        yard.Arena.Input.Hold(InputNames.Interact);
        yard.Arena.Frames(2);
        // Released before the second pickup appears, so that one does not meet a key that is
        // already down.
        yard.Arena.Input.Release(InputNames.Interact);
        Assert.Equal(["pistol", "rifle"], player.WeaponListRuntime.Select(w => w.Name));
        Assert.False(pickup.SceneObject.IsAlive);

        var second = yard.Place<WeaponPickup>(Vector3.Zero, p => (p.GivesThisWeapon, p.CanPickThisUp) = (Gun("shotgun"), ~0));
        // The player still stands at the origin, so these frames let the new volume notice it
        // before it walks away.
        yard.Arena.Frames(2);
        player.Transform.Position = Away;
        yard.Arena.Frames(2);
        yard.Arena.Input.Hold(InputNames.Interact);
        yard.Arena.Frames(2);
        Assert.Equal(2, player.WeaponListRuntime.Count);
        Assert.True(second.SceneObject.IsAlive);
    }

    /// <summary>
    /// The gun and its pickup refer to each other: dropping the gun spawns its PickupReference, and
    /// that pickup gives the gun back. Both links are made on the templates before the soldier is
    /// created from them.
    /// </summary>
    [Fact]
    public void ADroppedWeaponIsTakenBackWithInteract()
    {
        var yard = new Yard();
        var gun = Gun("pistol");
        var pickup = SceneObject.CreateTemplate("pistol pickup");
        var volume = pickup.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 1.5f;
        var wp = pickup.AddComponent<WeaponPickup>();
        (wp.GivesThisWeapon, wp.CanPickThisUp) = (gun, ~0);
        gun.GetComponent<Weapon>()!.PickupReference = pickup;
        var player = yard.Player(gun, Gun("rifle"));

        yard.Arena.Input.Hold(InputNames.DropWeapon);
        yard.Arena.Frames(2);
        yard.Arena.Input.Release(InputNames.DropWeapon);
        // Without the interact key the player must not take the weapon straight back, although it
        // stands beside the drop.
        yard.Arena.Frames(5);
        Assert.Equal(["rifle"], player.WeaponListRuntime.Select(w => w.Name));
        Assert.Single(yard.Engine.ActiveScene.RootObjects, o => o.Name == "pistol pickup");

        yard.Arena.Input.Hold(InputNames.Interact);
        yard.Arena.Frames(2);
        // The weapon taken back joins the end of the list instead of returning to its old first
        // slot.
        Assert.Equal(["rifle", "pistol"], player.WeaponListRuntime.Select(w => w.Name));
        Assert.DoesNotContain(yard.Engine.ActiveScene.RootObjects, o => o.Name == "pistol pickup" && o.IsAlive);
    }
}
