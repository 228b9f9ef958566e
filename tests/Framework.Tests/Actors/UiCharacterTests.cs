/*
 * Checks that a UiCharacter panel shows its subject's vitals, weapon and ammunition in text and
 * image widgets while the game runs. The tests start from a Hud, which builds an arena, a player
 * carrying the given weapon templates and a panel wired to fresh widgets, then lets four frames
 * pass before anything is read. A test then changes stats, input or the weapon itself and compares
 * the widgets, sometimes at once, sometimes after frames or a direct UpdateAllData call.
 */
using Platform.Input;
using Platform.SceneGraph;
using Platform.UI;
using Varnel;

namespace Framework.Tests.Actors;

public sealed class UiCharacterTests
{
    /// <summary>
    /// This and the rifle image are separate instances, so Assert.Same can tell by reference which
    /// one the panel is showing.
    /// </summary>
    private static readonly Sprite NoWeapon = new("no weapon", 1, 1, [Platform.Maths.Color.White]);
    private static readonly Sprite RifleImage = new("rifle", 1, 1, [Platform.Maths.Color.Black]);

    private sealed class Hud
    {
        public Hud(params SceneObject[] weapons)
        {
            Arena = new Arena();
            Player = Arena.Soldier(SubjectGroup.Player, weapons);
            Player.Stats.Title = "Ranger";
            var obj = Arena.Engine.CreateObject("hud");
            Panel = new UiCharacter
            {
                Subject = Player,
                CharacterName = Text(),
                WeaponName = Text(),
                WeaponImage = Image(),
                WeaponAmmoBar = Image(),
                WeaponMagazines = Text(),
                WeaponRounds = Text(),
                AmmoReadout = Arena.Engine.CreateObject("ammo"),
                WeaponDamage = Text(),
                HealthImage = Image(),
                HealthText = Text(),
                ArmorText = Text(),
                ArmorBar = Image(),
                NoWeapon = NoWeapon,
                Misses = Text(),
                Hits = Text(),
                XpCount = Text(),
                XpFillBar = Image(),
                Coin = Text(),
            };
            obj.Attach(Panel);
            Arena.Frames(4);
        }

        public Arena Arena { get; }
        public Subject Player { get; }
        public UiCharacter Panel { get; }

        private UiText Text() => Arena.Engine.CreateObject("label").AddComponent<UiText>();

        private UiImage Image() => Arena.Engine.CreateObject("image").AddComponent<UiImage>();

        /// <summary>
        /// Moves the selection by one step. The wheel goes back to zero after a single frame,
        /// because leaving it at 1 would feed scroll input to the later frames as well. With two
        /// weapons, one call reaches the other and a second call returns.
        /// </summary>
        public void Switch()
        {
            Arena.Input.SetAxis(InputNames.ScrollWheel, 1);
            Arena.Frames(1);
            Arena.Input.SetAxis(InputNames.ScrollWheel, 0);
            Arena.Frames(3);
        }
    }

    /// <summary>
    /// Eight rounds and three magazines account for the "7 / 24" seen after one shot: 8 - 1 = 7,
    /// and 3 x 8 = 24.
    /// </summary>
    private static SceneObject Rifle() => Arena.Gun("rifle", s =>
    {
        s.Title = "Rifle";
        s.MagazineSize = 8;
        s.CurrentMagazines = 3;
        s.TimeToCooldown = 0.1f;
        s.UiImage = RifleImage;
    }, Shot(12), pickup: SceneObject.CreateTemplate("rifle pickup"));

    private static SceneObject Shot(int damage)
    {
        var shot = Arena.RayShot();
        shot.GetComponent<Projectile>()!.Stats.Damage = damage;
        return shot;
    }

    /// <summary>
    /// Builds a melee weapon with two attacks, so the damage text has to list both: 10 and 15
    /// appear as "10/15/", with a slash after each number.
    /// </summary>
    private static SceneObject Sword()
    {
        var t = SceneObject.CreateTemplate("sword");
        var w = new Weapon();
        // Defaults go in first so that the title and type set below are laid over them.
        w.ResetToDefaults();
        w.Stats.Title = "Sword";
        w.Stats.WeaponType = WeaponType.Melee;
        foreach (int damage in new[] { 10, 15 })
        {
            var attack = SceneObject.CreateTemplate("attack");
            attack.Attach(new MeleeAttack { Damage = damage });
            w.AttackPrefabs.Add(attack);
        }
        t.Attach(w);
        return t;
    }

    [Fact]
    public void VitalsFollowDamageAndTheWeaponWidgetsFollowTheSelection()
    {
        var hud = new Hud(Rifle(), Sword());
        var p = hud.Panel;
        Assert.Equal(("Ranger", "Rifle", "12", "3", 1f), (p.CharacterName!.Text, p.WeaponName!.Text, p.WeaponDamage!.Text, p.WeaponMagazines!.Text, p.WeaponAmmoBar!.FillAmount));
        Assert.Same(RifleImage, p.WeaponImage!.Sprite);

        // With armour at zero the hit has to show in health. No frame is run between the damage
        // and the check, so the widgets must be up to date by the time DoDamage returns.
        hud.Player.Stats.Armor.Actual = 0;
        hud.Player.DoDamage(54, 0, null);
        Assert.Equal((45, "45", "0", 0f), ((int)MathF.Round(p.HealthImage!.FillAmount * 100), p.HealthText!.Text, p.ArmorText!.Text, p.ArmorBar!.FillAmount));

        // Fire is held for one frame only, so just one of the eight rounds is spent.
        hud.Arena.Input.SetAxis(InputNames.Fire1, 1);
        hud.Arena.Frames(1);
        hud.Arena.Input.SetAxis(InputNames.Fire1, 0);
        Assert.Equal((7 / 8f, "7 / 24"), (p.WeaponAmmoBar.FillAmount, p.WeaponRounds!.Text));

        // A blade has no ammunition: nothing of the rifle's count stays on screen.
        hud.Switch();
        Assert.Equal(("Sword", "10/15/", "", "", 0f), (p.WeaponName.Text, p.WeaponDamage.Text, p.WeaponMagazines.Text, p.WeaponRounds.Text, p.WeaponAmmoBar.FillAmount));
        Assert.False(p.AmmoReadout!.ActiveSelf);
        hud.Switch();
        Assert.Equal(("Rifle", "3", "7 / 24", 7 / 8f), (p.WeaponName.Text, p.WeaponMagazines.Text, p.WeaponRounds.Text, p.WeaponAmmoBar.FillAmount));
        Assert.True(p.AmmoReadout.ActiveSelf);
        // Ends with the sword in hand. Half a second is then run before misses, experience and
        // coins are read, whereas the weapon widgets above are checked within a few frames.
        hud.Switch();

        hud.Arena.World.Run(0.5f);
        Assert.Equal(("N/A", "0 / 50", "0"), (p.Misses!.Text, p.XpCount!.Text, p.Coin!.Text));
    }

    [Fact]
    public void DroppingTheLastWeaponShowsNoneAndTheDroppedWeaponIsForgotten()
    {
        var hud = new Hud(Rifle());
        var p = hud.Panel;
        hud.Arena.Input.Hold(InputNames.DropWeapon);
        hud.Arena.Frames(2);
        hud.Arena.Input.Release(InputNames.DropWeapon);
        hud.Arena.Frames(2);
        Assert.Empty(hud.Player.WeaponListRuntime);
        // Having no weapon reads "0" for magazines, unlike a sword in hand, which leaves that text
        // blank.
        Assert.Equal(("none", "0", "0", 0f), (p.WeaponName!.Text, p.WeaponDamage!.Text, p.WeaponMagazines!.Text, p.WeaponAmmoBar!.FillAmount));
        Assert.Same(NoWeapon, p.WeaponImage!.Sprite);
        Assert.Null(p.ShownWeapon);
    }

    [Fact]
    public void TheHudForgetsAWeaponItIsToldIsGoneAndReadsADestroyedOneAsEmpty()
    {
        var hud = new Hud(Rifle());
        var p = hud.Panel;
        var rifle = hud.Player.GetCurrentWeaponGo()!;
        // The player still carries the rifle here, so the following UpdateAllData must not pick it
        // up again by itself.
        p.UpdateWeapon(null);
        p.UpdateAllData();
        Assert.Equal(("0", 0f), (p.WeaponMagazines!.Text, p.WeaponAmmoBar!.FillAmount));

        var again = new Hud(Rifle());
        // A quarter serves as a marker: a full rifle would give 1 and a cleared panel 0. If it
        // survives, the refresh wrote nothing to the bar for the destroyed weapon.
        again.Panel.WeaponAmmoBar!.FillAmount = 0.25f;
        again.Arena.Engine.Destroy(again.Player.GetCurrentWeaponGo());
        again.Arena.Frames(1);
        again.Panel.UpdateAllData();
        Assert.Equal(0.25f, again.Panel.WeaponAmmoBar.FillAmount);
        // This rifle belongs to the first arena. Telling the panel to forget it must not destroy
        // it.
        Assert.True(rifle.IsAlive);
    }

    [Fact]
    public void EmptyMaximaGiveEmptyBars()
    {
        var hud = new Hud(Arena.Gun("odd", s => s.MagazineSize = 0));
        var p = hud.Panel;
        // Dividing by a zero maximum in floating point gives NaN or infinity, so the panel has to
        // turn these cases into an empty bar.
        hud.Player.Stats.Health.Max = 0;
        hud.Player.Stats.Experience.Max = 0;
        p.UpdateAllData();
        hud.Arena.World.Run(0.6f);
        Assert.Equal((0f, 0f, 0f), (p.HealthImage!.FillAmount, p.WeaponAmmoBar!.FillAmount, p.XpFillBar!.FillAmount));
    }
}
