/*
 * Exercises Subject.DoDamage and the Health setter by running hits in a World and reading back
 * what they leave behind. A test makes a dealer and a victim with MakeSubject, whose configure
 * callback sets stats, then calls DoDamage(amount, damage type, dealer). Results are read from the
 * victim's health, armour, LastDamage and LastAttacker, from the counters in both subjects' Stats,
 * and from the events. Subjects start at 99 health unless a test sets it, which is where expected
 * values such as 89 and 74 come from.
 */
using Platform.Diagnostics;
using Varnel;

namespace Framework.Tests.Actors;

public sealed class SubjectDamageTests
{
    /// <summary>
    /// Fractions are cut, not rounded: 30 x 0.33 = 9.9 deals 9. A hit deals no more than the health
    /// left, so 50 against 30 deals 30. Nullify subtracts armour without using it up: 50 - 20 = 30
    /// even with a multiplier of 2, and 10 - 20 deals 0. For Absorb the armour minimum decides
    /// about the excess: with 0 the 20 armour swallows all 50, with -100 the remaining 30 reaches
    /// health; armour reads 0 afterwards in both cases.
    /// </summary>
    public static TheoryData<int, float, ArmorType, int, float, int, int, int, int> Hits => new()
    {
        // damage, multiplier, armour type, armour, armour min, health -> dealt, health after, armour after
        { 30, 1.5f, ArmorType.Absorb, 0, 0, 100, 45, 55, 0 },
        { 30, 0.33f, ArmorType.Absorb, 0, 0, 100, 9, 91, 0 },
        { 50, 1f, ArmorType.Absorb, 0, 0, 30, 30, 0, 0 },
        { 50, 2f, ArmorType.Nullify, 20, 0, 100, 30, 70, 20 },
        { 10, 1f, ArmorType.Nullify, 20, 0, 100, 0, 100, 20 },
        { 50, 1f, ArmorType.Absorb, 20, 0, 100, 0, 100, 0 },
        { 50, 1f, ArmorType.Absorb, 20, -100, 100, 30, 70, 0 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void DamageAppliesMultiplierArmourAndClamp(int damage, float multiplier, ArmorType type, int armor, float armorMin,
        int health, int dealt, int healthAfter, int armorAfter)
    {
        var world = new World();
        var dealer = world.MakeSubject("dealer", team: 1);
        var victim = world.MakeSubject("victim", configure: s =>
        {
            s.Stats.ArmorType = type;
            s.Stats.Armor.Actual = armor;
            s.Stats.Armor.Min = armorMin;
            s.Stats.Health.Actual = health;
            // Slot 2 matches the damage type passed to DoDamage below; setting another slot would
            // leave the multiplier under test unused.
            s.Stats.DamageTypeMultipliers[2] = multiplier;
        });
        victim.DoDamage(damage, 2, dealer);
        Assert.Equal((dealt, healthAfter, armorAfter), (victim.LastDamage, victim.Health, victim.Armor));
        // ShotsConnected is 1 even in the rows that deal 0, so a fully stopped hit still counts as
        // a hit for the dealer.
        Assert.Equal((dealt, dealt, 1), (victim.Stats.DamageTaken, dealer.Stats.DamageDealt, dealer.Stats.ShotsConnected));
        Assert.Same(dealer, victim.LastAttacker);
    }

    /// <summary>
    /// Listeners rely on this order: by the time OnAttacked runs, the death has been handled and
    /// LastDamage holds the clamped 30 rather than the 50 asked for.
    /// </summary>
    [Fact]
    public void AKillingBlowDiesBeforeHealthChangedAndAttackedComesLast()
    {
        var world = new World();
        var dealer = world.MakeSubject("dealer", team: 1);
        var victim = world.MakeSubject("victim", configure: s => s.Stats.Health.Actual = 30);
        var order = new List<string>();
        victim.OnDeath += () => order.Add("death");
        victim.OnHealthChanged += () => order.Add("health");
        victim.OnAttacked += () => order.Add($"attacked:{victim.LastDamage}");
        victim.DoDamage(50, 0, dealer);
        Assert.Equal(["death", "health", "attacked:30"], order);
        Assert.True(victim.IsDead);
        Assert.Equal(1, victim.Stats.Deaths);
        world.Frames(1);
        // The floating text shows the clamped damage as well, 30 and not 50.
        var text = world.Engine.ActiveScene.RootObjects.Single(o => o.Name == "FloatingText").GetComponent<FloatingText>()!;
        Assert.Equal("30", text.Value);
    }

    /// <summary>
    /// God mode protects the values but not the bookkeeping: OnAttacked fires and text appears,
    /// while OnHealthChanged stays silent because health is never written.
    /// </summary>
    [Fact]
    public void GodModeKeepsHealthAndArmourButStillCountsShowsAndReports()
    {
        var world = new World();
        var dealer = world.MakeSubject("dealer", team: 1);
        var victim = world.MakeSubject("victim", configure: s =>
        {
            s.GodMode = true;
            s.Stats.Armor.Actual = 10;
        });
        int healthChanged = 0, attacked = 0;
        victim.OnHealthChanged += () => healthChanged++;
        victim.OnAttacked += () => attacked++;
        victim.DoDamage(40, 0, dealer);
        Assert.Equal((99, 10), (victim.Health, victim.Armor));
        Assert.Equal((0, 1), (healthChanged, attacked));
        Assert.Equal(0, victim.Stats.DamageTaken);
        // The first hit met 10 armour, which took all of it on paper, so DamageTaken stayed 0.
        // With armour at 0 the same hit counts its full 40, though health is still protected.
        victim.Stats.Armor.Actual = 0;
        victim.DoDamage(40, 0, dealer);
        Assert.Equal(40, victim.Stats.DamageTaken);
        Assert.Contains(world.Engine.ActiveScene.RootObjects, o => o.Name == "FloatingText");
    }

    /// <summary>
    /// Without friendly fire a hit from the same team is dropped entirely: no health loss, no
    /// OnAttacked and no LastAttacker. With it, 99 - 10 = 89.
    /// </summary>
    [Theory]
    [InlineData(false, 99)]
    [InlineData(true, 89)]
    public void TeamMatesOnlyHurtEachOtherWithFriendlyFire(bool friendlyFire, int expectedHealth)
    {
        var world = new World(friendlyFire);
        var a = world.MakeSubject("a", team: 2);
        var b = world.MakeSubject("b", team: 2);
        int attacked = 0;
        b.OnAttacked += () => attacked++;
        b.DoDamage(10, 0, a);
        // Hitting oneself falls under the same team rule, so a loses health only in the friendly
        // fire case.
        a.DoDamage(10, 0, a);
        Assert.Equal(expectedHealth, b.Health);
        Assert.Equal(expectedHealth, a.Health);
        Assert.Equal(friendlyFire ? 1 : 0, attacked);
        Assert.Equal(friendlyFire ? a : null, b.LastAttacker);
    }

    /// <summary>
    /// The multiplier table has ten entries, so both 12 and -1 fall outside it. Each hit then uses
    /// a multiplier of 1 and logs one warning: 99 - 20 - 5 = 74.
    /// </summary>
    [Fact]
    public void ADamageTypeWithoutMultiplierCountsAsOneWithAWarning()
    {
        var world = new World();
        var dealer = world.MakeSubject("dealer", team: 1);
        var victim = world.MakeSubject("victim");
        victim.DoDamage(20, 12, dealer);
        victim.DoDamage(5, -1, dealer);
        Assert.Equal(74, victim.Health);
        Assert.Equal(2, world.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void ARemovedDealerStillGetsCreditButReadsAsNoAttacker()
    {
        var world = new World();
        var dealer = world.MakeSubject("dealer", team: 1);
        var victim = world.MakeSubject("victim");
        // Destroy takes effect at the end of the frame, hence the extra frame. The dealer's C#
        // object outlives its scene object, so its Stats can still be credited, while LastAttacker
        // reports null for a subject that is gone.
        world.Engine.Destroy(dealer.SceneObject);
        world.Frames(1);
        victim.DoDamage(10, 0, dealer);
        Assert.Equal(89, victim.Health);
        Assert.Equal(10, dealer.Stats.DamageDealt);
        Assert.Null(victim.LastAttacker);
    }

    /// <summary>
    /// The setter stores negative values as they are. The first write kills; the second finds the
    /// subject already dead, so neither OnDeath nor the death counter moves again.
    /// </summary>
    [Fact]
    public void NoLowerClampOnHealthWrites()
    {
        var world = new World();
        var s = world.MakeSubject();
        int deaths = 0;
        s.OnDeath += () => deaths++;
        s.Health = -40;
        s.Health = -80;
        Assert.Equal(-80, s.Health);
        Assert.Equal(1, deaths);
        Assert.Equal(1, s.Stats.Deaths);
    }
}
