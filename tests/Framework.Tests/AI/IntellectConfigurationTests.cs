/*
 * Checks how a brain is configured and set up: which field values ResetToDefaults changes compared
 * with plain construction, and that a brain attached before its subject still finds the subject's
 * weapons and speed after one frame. The first test compares two bare objects, while the second
 * assembles an enemy by hand on a Battlefield to control the order of its components.
 */
using Framework.Tests.Weapons;
using Varnel;

namespace Framework.Tests.AI;

public sealed class IntellectConfigurationTests
{
    [Fact]
    public void TheDefaultConfigurationDiffersFromConstructionOnlyInJukingWanderingAndPatrolWaits()
    {
        var constructed = new Intellect();
        var configured = new Intellect();
        configured.ResetToDefaults();
        var changed = FieldDifferences.Between(constructed, configured);
        // The three collections are taken out of the comparison, so this test says nothing about
        // their contents.
        changed.Remove(nameof(Intellect.ThreatList));
        changed.Remove(nameof(Intellect.AllyList));
        changed.Remove(nameof(Intellect.PatrolPoints));
        // The whole dictionary is compared, so the test fails when a further field starts to
        // differ and also when a listed one stops differing.
        Assert.Equal(new Dictionary<string, object?>
        {
            [nameof(Intellect.DoesJuke)] = false,
            [nameof(Intellect.WanderRange)] = 3f,
            [nameof(Intellect.WanderTimeMin)] = 1f,
            [nameof(Intellect.WanderTimeMax)] = 4f,
            [nameof(Intellect.PatrolWaitTime)] = 0f,
        }, changed.OrderBy(p => p.Key).ToDictionary());
        Assert.Equal(5f, configured.NavSampleSize);
        Assert.Equal(1f, configured.WanderTimeActual);
        Assert.Equal(10, configured.MaxAllyCount);
        Assert.Equal(Intellect.ThreatPriority.Nearest, configured.MyThreatPriority);
    }

    [Fact]
    public void TheBrainsSetUpRunsAfterItsSubjectsSoItCountsTheWeapons()
    {
        var field = new Battlefield();
        var obj = field.Engine.CreateObject("enemy");
        obj.AddComponent<Platform.Physics.Rigidbody>();
        obj.AddComponent<Platform.Physics.CapsuleCollider>();
        obj.AddComponent<Platform.Navigation.NavAgent>();
        // The brain comes first on the object and in creation order; the registry's order still puts the subject first.
        var brain = new Intellect();
        brain.ResetToDefaults();
        obj.Attach(brain);
        var mount = field.Engine.CreateObject("mount");
        // The mount is a child of the enemy, and it has to be assigned before the frame below, in
        // which the subject's weapons are set up.
        mount.Transform.SetParent(obj.Transform, false);
        var s = new Subject();
        s.ResetToDefaults();
        s.Stats.UseKinetor = false;
        s.Stats.SubjectGroup = SubjectGroup.Intellect;
        s.Stats.WeaponMountPoint = mount;
        s.WeaponListEditor.Add(Battlefield.Gun());
        obj.Attach(s);
        field.Frames(1);
        // The brain can know of the gun after a single frame only if the subject had already set
        // up its weapons when the brain looked.
        Assert.True(brain.HasWeapons);
        Assert.Equal(10f, brain.AttackRange);
        Assert.Equal(100f, brain.AgentAcceleration);
        // The agent's speed matches the subject's movement speed, another value the brain needs
        // its subject for.
        Assert.Equal(s.ControlStats.MoveSpeed, brain.Agent!.Speed);
        Assert.False(brain.Agent.AutoBraking);
    }
}
