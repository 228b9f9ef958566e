/*
 * Drives whole melee swings through the Dojo scene and checks their visible results: health,
 * spawned impact objects, permissions, trail and hit volume. A swing begins from Weapon.Attacking
 * or from a held input, plays an animator state, opens the hit volume for part of it and then
 * cleans up. The tests step frames to a chosen moment, change something and look again, so many
 * depend on frame counts: the 0.8-second state takes 40 frames and its hit window 8. Health starts
 * at 99 and a default hit takes 10.
 */
using Platform.Diagnostics;
using Platform.Input;
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class MeleeSwingTests
{
    /// <summary>
    /// Looks at living root objects with exactly this name, which is how spawned effects and sounds
    /// are found; children are not counted.
    /// </summary>
    private static int Count(Dojo dojo, string rootName)
    {
        int n = 0;
        foreach (var o in dojo.Engine.ActiveScene.RootObjects)
        {
            if (o.IsAlive && o.Name == rootName) n++;
        }
        return n;
    }

    /// <summary>
    /// The three frames after stepping in cover 3/40 = 0.075 of the animation, so the rows span
    /// about 0.2 to 0.275, 0.45 to 0.525 and 0.7 to 0.775. None crosses an edge of the 0.4 to 0.6
    /// window.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.45f, true)]
    [InlineData(0.7f, false)]
    public void OnlyTheHitWindowOfTheAnimationStrikes(float stepInAt, bool struck)
    {
        var dojo = new Dojo();
        var victim = dojo.Victim(Dojo.OutOfReach);
        dojo.Weapon.Attacking = true;
        dojo.Until(() => dojo.InMelee1 && dojo.SwingTime >= stepInAt);
        victim.Transform.Position = Dojo.InReach;
        dojo.World.Frames(3);
        Assert.Equal(struck ? 89 : 99, victim.Health);
        Assert.Equal(struck ? 1 : 0, Count(dojo, "impact"));
    }

    [Fact]
    public void AVictimIsStruckOncePerSwingEvenWhenItLeavesAndComesBack()
    {
        var dojo = new Dojo();
        var victim = dojo.Victim(Dojo.InReach);
        dojo.Weapon.Attacking = true;
        dojo.Until(() => dojo.Weapon.DoingMeleeSwing && dojo.Weapon.HitVolume!.Enabled);
        dojo.World.Frames(2);
        victim.Transform.Position = Dojo.OutOfReach;
        dojo.World.Frames(2);
        // About four of the window's eight frames have passed, so the victim returns while the
        // volume is still live and only the memory of the first hit protects it.
        victim.Transform.Position = Dojo.InReach;
        dojo.Until(() => !dojo.Weapon.DoingMeleeSwing);
        Assert.Equal(89, victim.Health);

        // An order given once is one swing; the next order strikes again.
        dojo.World.Frames(60);
        Assert.Equal(89, victim.Health);
        dojo.Weapon.Attacking = true;
        // The health test is needed because no swing is under way yet right after the order;
        // waiting for the swing's end alone would return at once.
        dojo.Until(() => !dojo.Weapon.DoingMeleeSwing && victim.Health < 89);
        Assert.Equal(79, victim.Health);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASwingLocksSwitchingAndMovementUntilItsCleanUp(bool canAttackAndMove)
    {
        var dojo = new Dojo(SubjectGroup.Player, w => w.Stats.CanAttackAndMove = canAttackAndMove);
        dojo.Input.SetAxis(InputNames.Fire1, 1);
        dojo.World.Frames(2);
        dojo.Input.SetAxis(InputNames.Fire1, 0);
        var trail = dojo.Weapon.Stats.WeaponTrail!;
        Assert.True(trail.Transform.IsChildOf(dojo.Weapon.Transform));
        Assert.True(dojo.Weapon.DoingMeleeSwing);
        Assert.True(trail.ActiveSelf);
        // The wielder's own permission is withdrawn in both cases; only the controller's follows
        // CanAttackAndMove.
        Assert.False(dojo.Wielder.InputPermission);
        Assert.Equal(canAttackAndMove, dojo.Controls!.InputPermission);
        // The volume is also off before the window opens, so the time test makes sure that the
        // window has already passed.
        dojo.Until(() => !dojo.Weapon.HitVolume!.Enabled && dojo.SwingTime >= 0.6f);
        dojo.World.Frames(1);
        Assert.True(dojo.Wielder.InputPermission);
        Assert.True(dojo.Controls.InputPermission);
        Assert.False(trail.ActiveSelf);
    }

    /// <summary>
    /// With both inputs held, the attack listed first wins, so the second row expects index 0 and
    /// 10 damage, not 25.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1, "Melee2")]
    [InlineData(true, true, 0, "Melee1")]
    [InlineData(true, false, 0, "Melee1")]
    public void TheHeldInputChoosesTheAttack(bool fire1, bool fire2, int attack, string state)
    {
        var dojo = new Dojo(SubjectGroup.Player, null, Dojo.Attack("Fire1", "Melee1", 10), Dojo.Attack("Fire2", "Melee2", 25));
        var victim = dojo.Victim(Dojo.InReach);
        if (fire1) dojo.Input.SetAxis(InputNames.Fire1, 1);
        if (fire2) dojo.Input.SetAxis(InputNames.Fire2, 1);
        dojo.World.Frames(3);
        dojo.Input.SetAxis(InputNames.Fire1, 0);
        dojo.Input.SetAxis(InputNames.Fire2, 0);
        Assert.Equal(attack, dojo.Weapon.CurrentAttackIndex);
        Assert.True(dojo.Animator.GetCurrentStateInfo(0).IsName(state));
        dojo.Until(() => !dojo.Weapon.DoingMeleeSwing);
        Assert.Equal(99 - (attack == 0 ? 10 : 25), victim.Health);

        // An input that no attack names repeats the last attack.
        dojo.Weapon.GetMeleeAttackByInput("Fire3");
        Assert.Equal(attack, dojo.Weapon.CurrentAttackIndex);
    }

    [Theory]
    [InlineData(FireStyle.FullAuto, 3)]
    [InlineData(FireStyle.SemiAuto, 1)]
    public void AHeldInputSwingsAgainOnlyOnFullAuto(FireStyle style, int swings)
    {
        var dojo = new Dojo(SubjectGroup.Player, w => w.Stats.FireStyle = style);
        int fired = 0;
        dojo.Wielder.OnFire += _ => fired++;
        dojo.Input.SetAxis(InputNames.Fire1, 1);
        // Each swing lasts 24 frames of animation plus its ending frames.
        dojo.World.Frames(70);
        // On full auto the third swing starts after at least 48 frames and a fourth could not
        // start before 72, so 70 frames hold exactly three.
        Assert.Equal(swings, fired);

        // Letting go and pressing again must fire once for either style, which shows that release
        // readies a semi-automatic weapon.
        dojo.Input.SetAxis(InputNames.Fire1, 0);
        dojo.Until(() => !dojo.Weapon.DoingMeleeSwing);
        dojo.World.Frames(2);
        fired = 0;
        dojo.Input.SetAxis(InputNames.Fire1, 1);
        dojo.World.Frames(2);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void DisablingTheWeaponMidSwingCleansUpAndItSwingsAgainLater()
    {
        var dojo = new Dojo(SubjectGroup.Player);
        var weapon = dojo.Weapon;
        int fired = 0;
        dojo.Wielder.OnFire += _ => fired++;
        dojo.Input.SetAxis(InputNames.Fire1, 1);
        dojo.Until(() => weapon.DoingMeleeSwing && weapon.HitVolume!.Enabled);
        dojo.Input.SetAxis(InputNames.Fire1, 0);
        // No frame runs between this and the checks below, so the clean-up has to happen during
        // deactivation itself and cannot be left to the swing's later steps.
        weapon.SceneObject.SetActive(false);
        Assert.False(weapon.HitVolume!.Enabled);
        Assert.False(weapon.Stats.WeaponTrail!.ActiveSelf);
        Assert.False(weapon.DoingMeleeSwing);
        Assert.True(dojo.Wielder.InputPermission);
        Assert.True(dojo.Controls!.InputPermission);

        weapon.SceneObject.SetActive(true);
        dojo.World.Frames(2);
        dojo.Input.SetAxis(InputNames.Fire1, 1);
        dojo.World.Frames(2);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void AnAnimatorThatNeverPlaysTheAttackEndsTheSwingAfterItsLengthAndSlack()
    {
        var dojo = new Dojo(SubjectGroup.Player, null, Dojo.Attack(trigger: "Melee1"), Dojo.Attack("Fire2", trigger: "NoSuchTrigger"));
        var weapon = dojo.Weapon;
        Assert.Equal(0.8f + Weapon.SwingWaitSlack, weapon.SwingWaitLimit(weapon.Attacks[0]!), 4);
        dojo.Input.SetAxis(InputNames.Fire2, 1);
        dojo.World.Frames(2);
        dojo.Input.SetAxis(InputNames.Fire2, 0);
        Assert.True(weapon.DoingMeleeSwing);
        float started = dojo.Engine.Time.Time;
        dojo.Until(() => !weapon.DoingMeleeSwing, 100);
        // The range holds the slack plus 0.1 seconds, without the 0.8 that Melee1 adds to its
        // limit, so a trigger matching no state is expected to add next to no length.
        Assert.InRange(dojo.Engine.Time.Time - started, Weapon.SwingWaitSlack, Weapon.SwingWaitSlack + 0.1f);
        Assert.True(dojo.Wielder.InputPermission);
        Assert.True(dojo.Controls!.InputPermission);
    }

    [Fact]
    public void AWielderKilledMidSwingGetsNoPermissionsBack()
    {
        var dojo = new Dojo(SubjectGroup.Player);
        dojo.Input.SetAxis(InputNames.Fire1, 1);
        dojo.World.Frames(4);
        dojo.Input.SetAxis(InputNames.Fire1, 0);
        dojo.Wielder.Stats.CrippledTime = 10;
        dojo.Wielder.DoDamage(1000, 0, null);
        // Forty frames outlast the rest of the swing, so an ending that handed permissions back
        // regardless of death would be caught here.
        dojo.World.Frames(40);
        Assert.True(dojo.Wielder.IsDead);
        Assert.False(dojo.Wielder.InputPermission);
        Assert.False(dojo.Controls!.InputPermission);
    }

    /// <summary>
    /// Tags pick the entry of the same index, and the unlisted Wood falls back to entry 0. Metal is
    /// entry 1, where there is a second effect but no second sound, so the spark appears and a
    /// warning replaces the sound.
    /// </summary>
    [Theory]
    [InlineData("Flesh", 0, true, true)]
    [InlineData("Metal", 1, false, true)]
    [InlineData("Wood", 0, true, true)]
    public void ImpactsFollowTheTagAndAShortListCountsAsUnset(string tag, int entry, bool sound, bool effect)
    {
        var spark = Platform.SceneGraph.SceneObject.CreateTemplate("spark");
        var dojo = new Dojo(configure: w =>
        {
            w.ImpactTagNames.AddRange(["Flesh", "Metal"]);
            w.ImpactEffects.Add(spark);
        });
        var victim = dojo.Victim(Dojo.InReach, tag: tag);
        dojo.Weapon.Attacking = true;
        // Lets the swing begin first; otherwise the wait below would find no swing and return
        // immediately.
        dojo.World.Frames(1);
        dojo.Until(() => !dojo.Weapon.DoingMeleeSwing);
        Assert.Equal(89, victim.Health);
        Assert.Equal(sound ? 1 : 0, Count(dojo, ".Sound: thud"));
        Assert.Equal(effect ? 1 : 0, Count(dojo, entry == 0 ? "impact" : "spark"));
        Assert.Equal(!sound, dojo.World.Log.Contains(LogLevel.Warning, "sword cannot spawn Impact sound because it is null. Check the Impact Tag List."));
    }

    [Fact]
    public void ALayerOutsideTheMaskIsNeitherStruckNorRemembered()
    {
        // The mask admits layer 10 alone, and the victim starts on another layer.
        var dojo = new Dojo(configure: w => w.Mask = 1 << 10);
        var victim = dojo.Victim(Dojo.InReach);
        dojo.Weapon.Attacking = true;
        dojo.Until(() => dojo.Weapon.DoingMeleeSwing && dojo.Weapon.HitVolume!.Enabled);
        dojo.World.Frames(2);
        Assert.Equal(99, victim.Health);
        Assert.Equal(0, Count(dojo, "impact"));

        // Not remembered: moved onto an allowed layer and back in, it is struck in the same swing.
        victim.Transform.Position = Dojo.OutOfReach;
        dojo.World.Frames(2);
        // The change is made out of reach, so that coming back is a fresh entry into the volume,
        // still within its eight live frames.
        victim.SceneObject.Layer = 10;
        victim.Transform.Position = Dojo.InReach;
        dojo.World.Frames(2);
        Assert.Equal(89, victim.Health);
    }
}
