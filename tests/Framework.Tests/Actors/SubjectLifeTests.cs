/*
 * Covers a Subject's life outside of damage: dying, the crippled time before removal, the corpse,
 * revival, levelling and default statistics. Death starts a delay of Stats.CrippledTime, during
 * which Revive can still save the subject; after it the scene object is destroyed and the model
 * lives on for Stats.CorpseTime. Time passes only through World.Run and World.Frames, so the
 * checks sit just before and just after a deadline.
 */
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Actors;

public sealed class SubjectLifeTests
{
    /// <summary>
    /// Counted from the death, the subject is there at 1.9 s and gone at 2.1 s, for a crippled time
    /// of 2. Its model is then unparented, which keeps it from being destroyed with the subject,
    /// and its own 3 s begin: it is there at 5.0 s and gone at 5.2 s.
    /// </summary>
    [Fact]
    public void ADeadSubjectIsRemovedAfterItsCrippledTimeAndItsModelStaysAsACorpse()
    {
        var world = new World();
        var s = world.MakeSubject(configure: x => x.Stats.CrippledTime = 2);
        var model = world.Engine.CreateObject("model");
        model.Transform.SetParent(s.Transform);
        s.Stats.AnimatorHostObj = model;
        s.Stats.CorpseTime = 3;
        world.Frames(1);
        s.Health = 0;
        world.Run(1.9f);
        Assert.True(s.SceneObject.IsAlive);
        world.Run(0.2f);
        Assert.False(s.SceneObject.IsAlive);
        Assert.True(model.IsAlive);
        Assert.Null(model.Transform.Parent);
        world.Run(2.9f);
        Assert.True(model.IsAlive);
        world.Run(0.2f);
        Assert.False(model.IsAlive);
    }

    /// <summary>
    /// With no crippled time Die marks the object for destruction at once. A pending destruction
    /// cannot be taken back, so the Revive in the same frame does not save it.
    /// </summary>
    [Fact]
    public void WithoutCrippledTimeTheSubjectIsGoneAtTheEndOfTheFrameAndCannotBeRevived()
    {
        var world = new World();
        var s = world.MakeSubject(configure: x => x.Stats.CrippledTime = 0);
        world.Frames(1);
        s.Die();
        Assert.True(s.SceneObject.IsDestroyPending);
        s.Revive(50);
        world.Frames(1);
        Assert.False(s.SceneObject.IsAlive);
    }

    [Fact]
    public void DyingTwiceCountsOnce()
    {
        var world = new World();
        var s = world.MakeSubject();
        int deaths = 0;
        s.OnDeath += () => deaths++;
        s.Die();
        s.Die();
        // Damage to a subject that is already dead must not count as another death either.
        s.DoDamage(10, 0, world.MakeSubject("d", team: 1));
        Assert.Equal((1, 1), (deaths, s.Stats.Deaths));
    }

    [Fact]
    public void ReviveWithinTheCrippledTimeKeepsTheSubject()
    {
        var world = new World();
        var obj = world.Engine.CreateObject("s");
        var capsule = obj.AddComponent<Platform.Physics.CapsuleCollider>();
        var body = obj.AddComponent<Platform.Physics.Rigidbody>();
        var s = new Subject();
        s.ResetToDefaults();
        s.Stats.UseKinetor = false;
        s.Stats.SubjectGroup = SubjectGroup.Other;
        // Collider and body are added before the subject is attached, because attaching is when it
        // picks up MyCollider; the next assertion checks this before any frame has run.
        obj.Attach(s);
        Assert.Same(capsule, s.MyCollider);
        world.Frames(1);

        // Reviving a living subject is ignored: health stays 99 instead of dropping to 50.
        s.Revive(50);
        Assert.Equal(99, s.Health);

        s.Die();
        Assert.False(capsule.Enabled);
        Assert.False(body.UseGravity);
        // A revival to 0 health is refused, so the subject stays dead and can still be revived
        // properly below.
        s.Revive(0);
        Assert.True(s.IsDead);
        s.Revive(50);
        Assert.False(s.IsDead);
        Assert.Equal(50, s.Health);
        Assert.True(capsule.Enabled);
        Assert.True(body.UseGravity);
        // Ten seconds is longer than the default crippled time of 8, so a removal left over from
        // the death would show here.
        world.Run(10);
        Assert.True(s.SceneObject.IsAlive);
    }

    /// <summary>
    /// One LevelUp call raises OnLevelChange twice, because the 120 experience pays for a further
    /// level, and 20 is left over. Maxima follow (base + increase) x level: health (100 + 8) x 2 =
    /// 216, experience (0 + 50) x 2 = 100. Current health is not refilled and stays at 99.
    /// </summary>
    [Fact]
    public void LevellingCarriesSurplusExperienceThroughNestedLevelUps()
    {
        var world = new World();
        var s = world.MakeSubject(configure: x => x.Stats.Experience.Actual = 120);
        int changes = 0;
        s.OnLevelChange += () => changes++;
        s.LevelUp();
        Assert.Equal(2, s.Stats.Level.Actual);
        Assert.Equal(2, changes);
        Assert.Equal(20, s.Stats.Experience.Actual);
        Assert.Equal(100, s.Stats.Experience.Max);
        Assert.Equal(216, s.Stats.Health.Max);
        Assert.Equal(99, s.Stats.Health.Actual);

        // At the maximum level LevelUp does nothing, so the change count stays at 2.
        s.Stats.Level.Actual = s.Stats.Level.Max;
        s.LevelUp();
        Assert.Equal(2, changes);
    }

    /// <summary>
    /// The level is a factor in the formula, so level 0 gives 0 whatever the base and increase are.
    /// </summary>
    [Fact]
    public void LevelZeroZeroesTheLevelledValuesAndFractionsOfSurplusAreDropped()
    {
        var world = new World();
        var s = world.MakeSubject();
        s.SetLevelAndStats(0);
        Assert.All(new[] { s.Stats.XpReward.Actual, s.Stats.Health.Max, s.Stats.Armor.Max, s.Stats.Agility.Actual, s.Stats.Strength.Actual },
            v => Assert.Equal(0, v));

        // Level 1 needs 50 experience; the surplus of 0.9 is cut to 0.
        var t = world.MakeSubject("t", configure: x => x.Stats.Experience.Actual = 50.9f);
        t.SetLevelAndStats(1);
        Assert.Equal(0, t.Stats.Experience.Actual);
    }

    /// <summary>
    /// A record made with new has no Health stat and only zero multipliers. Code that creates a
    /// Subject with new therefore has to call ResetToDefaults before touching its stats.
    /// </summary>
    [Fact]
    public void DefaultConfigurationDiffersFromAConstructedRecord()
    {
        var constructed = new SubjectStats();
        Assert.Null(constructed.Health);
        Assert.Equal(new float[10], constructed.DamageTypeMultipliers);
        var d = SubjectStats.CreateDefault();
        Assert.Equal(("Peon", 8f, 15f, true, 99f, 100f), (d.Title, d.CrippledTime, d.CorpseTime, d.UseKinetor, d.Health.Actual, d.Health.Max));
        Assert.Equal(Enumerable.Repeat(1f, 10), d.DamageTypeMultipliers);
    }

    /// <summary>
    /// Spawning must copy the statistics, not share them. If the reference were shared, hurting a
    /// would also change b and the template.
    /// </summary>
    [Fact]
    public void SpawnedSubjectsGetTheirOwnStatistics()
    {
        var world = new World();
        var template = SceneObject.CreateTemplate("enemy");
        var s = new Subject();
        s.ResetToDefaults();
        s.Stats.UseKinetor = false;
        s.Stats.SubjectGroup = SubjectGroup.Other;
        template.Attach(s);
        var a = world.Engine.Spawn(template).GetComponent<Subject>()!;
        var b = world.Engine.Spawn(template).GetComponent<Subject>()!;
        a.Health = 10;
        Assert.Equal((10, 99, 99), (a.Health, b.Health, s.Health));
    }
}
