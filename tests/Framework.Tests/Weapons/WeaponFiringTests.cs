/*
 * Drives weapons frame by frame in an Arena and checks when they fire, what ammunition they spend,
 * and how reloads, spread and spawn points behave. A test builds soldiers with tuned guns, orders
 * fire through the input axis for a player or by setting Attacking on an AI's weapon, advances a
 * set number of frames, then compares recorded events and ammo state with expected numbers. A
 * weapon is selected only at frame 2, so tests that handle it directly run two frames first. The
 * expected frame numbers rest on 0.02 s a frame.
 */
using Platform.Diagnostics;
using Platform.Input;
using Platform.SceneGraph;
using TestSupport;
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class WeaponFiringTests
{
    private static List<long> RecordShots(Arena arena, Subject s)
    {
        var frames = new List<long>();
        // Stores the frame number at the moment of the shot, so tests can compare exact firing
        // times as well as counts.
        s.OnFire += _ => frames.Add(arena.Engine.Time.FrameCount);
        return frames;
    }

    [Fact]
    public void ImpactListsOfUnequalLengthAreReportedOncePerProjectileTemplate()
    {
        var arena = new Arena();
        var uneven = Arena.RayShot("uneven");
        var p = uneven.GetComponent<Projectile>()!;
        // Three tags against two effects and no sounds: the mismatch that the warning has to spell
        // out.
        p.ImpactTagNames = ["Miss", "Flesh", "Metal"];
        p.ImpactEffects = [SceneObject.CreateTemplate("dust"), SceneObject.CreateTemplate("blood")];
        var even = Arena.RayShot("even");
        // Guns a and b share the uneven template and c fires the even one, so a single warning
        // shows that reports go by projectile template, not by gun.
        var player = arena.Soldier(SubjectGroup.Player,
            Arena.Gun("a", s => s.TimeToCooldown = 0.05f, shot: uneven),
            Arena.Gun("b", s => s.TimeToCooldown = 0.05f, shot: uneven),
            Arena.Gun("c", s => s.TimeToCooldown = 0.05f, shot: even));
        var shots = RecordShots(arena, player);
        arena.Input.SetAxis(InputNames.Fire1, 1);
        for (int slot = 0; slot < 3; slot++)
        {
            player.StartRoutine(player.ChangeWeaponToSlot(slot));
            arena.Frames(20);
        }
        // Guards the next check: with so many shots fired, a warning given per shot would leave
        // more than one entry.
        Assert.True(shots.Count > 9, $"{shots.Count} shots");
        var warning = Assert.Single(arena.Engine.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("uneven has 3 impact tags, 0 impact sounds and 2 impact effects", warning.Message);
    }

    [Fact]
    public void AHeldTriggerFiresEveryCooldownPlusOneFrame()
    {
        var arena = new Arena();
        var player = arena.Soldier(SubjectGroup.Player, Arena.Gun("rifle", s => s.TimeToCooldown = 0.2f));
        var shots = RecordShots(arena, player);
        arena.Input.SetAxis(InputNames.Fire1, 1);
        // A cooldown of 0.2 s is 10 frames, so shots come 11 frames apart. The fourth would fall
        // at frame 35, past these 30, which leaves 3 of the 6 rounds.
        arena.Frames(30);
        // Selected at frame 2 (the switch waits a frame); then 0.2 s of cooldown and one more frame per shot.
        Assert.Equal([2, 13, 24], shots);
        Assert.Equal(3, player.GetCurrentWeaponComponent()!.Stats.CurrentAmmo);
    }

    [Theory]
    [InlineData(FireStyle.FullAuto)]
    [InlineData(FireStyle.SemiAuto)]
    public void ASemiAutomaticPlayerWeaponNeedsAReleaseButAnAiOneDoesNot(FireStyle style)
    {
        var arena = new Arena();
        var player = arena.Soldier(SubjectGroup.Player, Arena.Gun("pistol", s => { s.TimeToCooldown = 0.2f; s.FireStyle = style; }));
        var enemy = arena.Soldier(SubjectGroup.Intellect, Arena.Gun("pistol", s => { s.TimeToCooldown = 0.2f; s.FireStyle = style; }));
        var playerShots = RecordShots(arena, player);
        var enemyShots = RecordShots(arena, enemy);
        arena.Input.SetAxis(InputNames.Fire1, 1);
        // Two frames get the weapons selected. The player's trigger is already held and fires at
        // frame 2, while the enemy's order, given after that frame, takes effect at frame 3.
        arena.Frames(2);
        enemy.GetCurrentWeaponComponent()!.Attacking = true;
        arena.Frames(28);
        Assert.Equal(style == FireStyle.SemiAuto ? [2] : [2, 13, 24], playerShots);
        // The AI's order arrives at frame 3; its semi-automatic weapon keeps the full-automatic pace.
        Assert.Equal([3, 14, 25], enemyShots);

        if (style != FireStyle.SemiAuto) return;
        // The cooldown from frame 2 is long over by now, so only the held trigger keeps the player
        // from firing. Two frames with the axis at 0 count as a release, and the new press gives
        // exactly one more shot.
        arena.Input.SetAxis(InputNames.Fire1, 0);
        arena.Frames(2);
        arena.Input.SetAxis(InputNames.Fire1, 1);
        arena.Frames(2);
        Assert.Equal(2, playerShots.Count);
    }

    [Fact]
    public void AnEmptyMagazineGivesTheEmptyReactionUntilAReloadThatDiscardsLeftovers()
    {
        var arena = new Arena();
        var player = arena.Soldier(SubjectGroup.Player, Arena.Gun("rifle", s =>
        {
            s.TimeToCooldown = 0.1f;
            s.MagazineSize = 3;
            s.CurrentMagazines = 2;
            s.ReloadTime = 0.5f;
        }));
        int empties = 0, reloads = 0;
        player.OnMagazineEmpty += () => empties++;
        player.OnReload += () => reloads++;
        var shots = RecordShots(arena, player);
        arena.Input.SetAxis(InputNames.Fire1, 1);
        // Three shots six frames apart need far fewer than 60 frames, so the trigger stays held on
        // an empty magazine for most of this run.
        arena.Frames(60);
        var weapon = player.GetCurrentWeaponComponent()!;
        Assert.Equal(3, shots.Count);
        Assert.True(empties >= 1);
        Assert.Equal(0, weapon.Stats.CurrentAmmo);

        arena.Input.SetAxis(InputNames.Fire1, 0);
        arena.Frames(10);
        // Held for a single frame, so the key asks for one reload only.
        arena.Input.Hold(InputNames.Reload);
        arena.Frames(1);
        arena.Input.Release(InputNames.Reload);
        // The magazine is filled and paid for (2 becomes 1) as the reload starts, while
        // IsReloading stays up until its time has run out.
        Assert.Equal((1, 3, 1, true), (reloads, weapon.Stats.CurrentAmmo, weapon.Stats.CurrentMagazines, weapon.IsReloading));
        arena.Frames(29);
        Assert.True(weapon.IsReloading);
        // The reload lasts 0.5 s and a tenth of a second more, 30 frames in all. The flag is still
        // up after 1 + 29 frames and down two frames later.
        arena.Frames(2);
        Assert.False(weapon.IsReloading);
    }

    [Theory]
    [InlineData(1, 2, true, 0, 1)]
    [InlineData(0, 1, true, 1, 0)]
    [InlineData(0, 1, false, 0, 1)]
    public void AutomaticReloadNeedsAnEmptyMagazine(int ammoLeft, int ammoCost, bool autoReload, int expectedReloads, int expectedEmpties)
    {
        // In the first case one round is left but a shot costs two: the weapon can't fire, yet the
        // magazine isn't empty, so it gives the empty reaction instead of reloading. With no
        // rounds left, AutoReload decides between a reload and the empty reaction, and the two
        // never come together.
        var arena = new Arena();
        var enemy = arena.Soldier(SubjectGroup.Intellect, Arena.Gun("rifle", s =>
        {
            s.TimeToCooldown = 0.1f;
            s.AmmoCost = ammoCost;
            s.AutoReload = autoReload;
            s.CurrentMagazines = 2;
        }));
        int empties = 0, reloads = 0;
        enemy.OnMagazineEmpty += () => empties++;
        enemy.OnReload += () => reloads++;
        arena.Frames(2);
        var weapon = enemy.GetCurrentWeaponComponent()!;
        // Must follow the two frames above, because creation fills the magazine.
        weapon.SetAmmoInMagazineTo(ammoLeft);
        weapon.Attacking = true;
        arena.Frames(1);
        Assert.Equal((expectedReloads, expectedEmpties), (reloads, empties));
    }

    [Fact]
    public void ARefusedReloadCostsTwoCooldownsAndUnlimitedAmmoRefillsMagazines()
    {
        var arena = new Arena();
        var enemy = arena.Soldier(SubjectGroup.Intellect, Arena.Gun("rifle", s =>
        {
            s.TimeToCooldown = 0.1f;
            s.CurrentMagazines = 0;
            s.StartingMagazines = 4;
        }));
        arena.Frames(2);
        var weapon = enemy.GetCurrentWeaponComponent()!;
        var refused = weapon.StartRoutine(weapon.Reload());
        // With no magazine to load, the routine only waits out two cooldowns of 0.1 s, 10 frames:
        // unfinished after 9, done after 11.
        arena.Frames(9);
        Assert.False(refused.IsDone);
        arena.Frames(2);
        Assert.True(refused.IsDone);

        enemy.UnlimitedAmmo = true;
        weapon.SetAmmoInMagazineTo(0);
        weapon.SetMagazineCount(1);
        weapon.StartRoutine(weapon.Reload());
        // No frame has run since StartRoutine, so the refill happens before the routine's first
        // wait. With unlimited ammo the count comes back as StartingMagazines, 4, where a plain
        // reload would have left 0.
        Assert.Equal((6, 4), (weapon.Stats.CurrentAmmo, weapon.Stats.CurrentMagazines));
    }

    [Fact]
    public void ReloadsAfterTheFirstRunTheirWholeCourseAgainAndAllocateNothing()
    {
        var arena = new Arena();
        var enemy = arena.Soldier(SubjectGroup.Intellect, Arena.Gun("rifle", s =>
        {
            s.ReloadTime = 0.1f;
            s.TimeToCooldown = 0.15f;
            s.MagazineSize = 6;
            // A large stock, so that the repeated rounds under measurement don't run out and turn
            // reloads into refusals.
            s.CurrentMagazines = 1000;
        }));
        arena.Frames(2);
        var weapon = enemy.GetCurrentWeaponComponent()!;
        // Frames each reload took: an empty magazine reloads (0.1 s and a tenth more), a full one is refused with
        // two cooldowns.
        var spans = new int[2];
        int FramesUntilDone(int ammo)
        {
            weapon.SetAmmoInMagazineTo(ammo);
            var reload = weapon.StartRoutine(weapon.Reload());
            int frames = 0;
            // The limit of 100 frames makes a reload that never ends fail on its span instead of
            // hanging the test.
            for (; !reload.IsDone && frames < 100; frames++) arena.Frames(1);
            return frames;
        }
        void Round()
        {
            spans[0] = FramesUntilDone(0);
            spans[1] = FramesUntilDone(6);
        }
        // Runs once outside the measurement, so that first-use allocations aren't counted.
        Round();
        // 0.1 s plus 0.1 s is 10 frames. The refusal's 16 equals two cooldowns of 7.5 frames, both
        // rounded up to 8.
        Assert.Equal([10, 16], spans);
        int magazines = weapon.Stats.CurrentMagazines;

        long allocated = SteadyAllocation.Measure(Round);

        Assert.Equal(0, allocated);
        Assert.Equal([10, 16], spans);
        // Shows that the measured rounds did load magazines and weren't just refused at no cost.
        Assert.True(weapon.Stats.CurrentMagazines < magazines);
        Assert.False(weapon.IsReloading);
        Assert.False(weapon.WeaponIsOnCooldown);
    }

    [Fact]
    public void MagazineOperationsClampAndCreationFillsTheMagazine()
    {
        var arena = new Arena();
        var enemy = arena.Soldier(SubjectGroup.Intellect, Arena.Gun("rifle", s => { s.CurrentAmmo = 2; s.MagazineSize = 6; s.CurrentMagazines = 4; }));
        arena.Frames(2);
        var w = enemy.GetCurrentWeaponComponent()!;
        Assert.Equal(6, w.Stats.CurrentAmmo);
        // 4 + 3 stops at the upper limit of 5, and 5 - 9 stops at 0.
        w.AddMagazine(3);
        Assert.Equal(5, w.Stats.CurrentMagazines);
        w.AddMagazine(-9);
        Assert.Equal(0, w.Stats.CurrentMagazines);
        w.SetAmmoInMagazineTo(99);
        Assert.Equal(6, w.Stats.CurrentAmmo);
        Assert.True(w.MagIsFull());
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.99f, true)]
    public void SpreadAppliesOnlyBelowFullAccuracyAndGrowsWithTheHold(float accuracy, bool spreads)
    {
        var arena = new Arena();
        var enemy = arena.Soldier(SubjectGroup.Intellect, Arena.Gun("rifle", s =>
        {
            s.Accuracy = accuracy;
            s.TimeToCooldown = 0.05f;
            // Large enough that no reload breaks the hold during the 250 frames.
            s.MagazineSize = 1000;
        }));
        var yaws = new List<float>();
        arena.Frames(2);
        var weapon = enemy.GetCurrentWeaponComponent()!;
        weapon.Attacking = true;
        enemy.OnFire += _ =>
        {
            // Several shots can be in the scene at once; the last one with this name is taken as
            // the one just fired.
            var shot = arena.Engine.ActiveScene.RootObjects.Last(o => o.Name == "shot");
            yaws.Add(shot.Transform.Rotation.Y);
        };
        arena.Frames(250);
        // The first shot comes before the hold has lasted a frame's worth of spread.
        Assert.InRange(yaws[0], -1e-4f, 1e-4f);
        // Looks only at the later half, where the hold has lasted long enough for the spread to
        // grow. The sign is dropped because shots may stray to either side.
        float late = yaws.Skip(yaws.Count / 2).Max(MathF.Abs);
        if (spreads) Assert.InRange(late, 0.01f, 0.1001f);
        else Assert.All(yaws, y => Assert.Equal(0f, y, 5));
    }

    [Fact]
    public void SpawnPointsAreUsedInTurn()
    {
        var arena = new Arena();
        var gun = Arena.Gun("shotgun", s => s.TimeToCooldown = 0.05f);
        var weaponTemplate = gun.GetComponent<Weapon>()!;
        // Adds two muzzles to the gun. The expected order wraps after index 2, so the weapon has
        // three points in all.
        for (int i = 1; i < 3; i++)
        {
            var m = Platform.SceneGraph.SceneObject.CreateTemplate("muzzle" + i);
            m.Transform.SetParent(gun.Transform, false);
            weaponTemplate.Stats.ProjectileSpawnPoints.Add(m);
        }
        var enemy = arena.Soldier(SubjectGroup.Intellect, gun);
        arena.Frames(2);
        var weapon = enemy.GetCurrentWeaponComponent()!;
        var order = new List<int>();
        // The first value recorded is 1, not 0: the index has already moved on when OnFire runs.
        enemy.OnFire += _ => order.Add(weapon.NextSpawnPoint);
        weapon.Attacking = true;
        arena.Frames(24);
        Assert.Equal([1, 2, 0, 1, 2, 0], order.Take(6));
    }
}
