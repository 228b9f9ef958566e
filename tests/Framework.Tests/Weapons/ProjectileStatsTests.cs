/*
 * Pins the starting values of a projectile's stats record by comparing records field by field
 * through FieldDifferences, so that a changed default shows up by name.
 */
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class ProjectileStatsTests
{
    [Fact]
    public void ConstructedRecordIsBlankExceptMoveStyleAndBeamRadius()
    {
        Assert.Equal(
            new Dictionary<string, object?> { ["BeamRadius"] = 1f, ["MoveStyle"] = ProjectileStats.ProjectileLocomotion.Physics },
            FieldDifferences.FromBlank(new ProjectileStats()).OrderBy(p => p.Key));
    }

    /// <summary>
    /// Fields missing from the expected list must equal those of a plainly constructed record.
    /// </summary>
    [Fact]
    public void DefaultConfigurationChangesOnlyItsOwnFields()
    {
        var changed = FieldDifferences.Between(new ProjectileStats(), ProjectileStats.CreateDefault());

        var expected = new Dictionary<string, object?>
        {
            ["Title"] = "Pewpew",
            ["Speed"] = 40f,
            ["Damage"] = 10,
            ["MaxDistance"] = 10f,
            ["Lifetime"] = 4f,
            ["UsePhysics"] = true,
            ["ConstantForce"] = true,
            ["AoeRadius"] = 5f,
            ["AoeForce"] = 50f,
        };
        Assert.Equal(expected.OrderBy(p => p.Key), changed.OrderBy(p => p.Key));
        // Two calls must give separate instances, or editing one projectile's stats would alter
        // another's.
        Assert.NotSame(ProjectileStats.CreateDefault(), ProjectileStats.CreateDefault());
    }
}
