/*
 * Pins down the starting values of WeaponStats: what the bare constructor sets, what CreateDefault
 * changes on top of it, and how the two built-in curves evaluate. The first two checks compare
 * whole records through FieldDifferences, so a field that gains an unexpected value fails the test
 * even though no assertion names it.
 */
using System.Numerics;
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class WeaponStatsTests
{
    [Fact]
    public void ConstructedRecordHoldsOnlyTheStatedNonZeroValues()
    {
        var stats = new WeaponStats();

        Assert.Equal(5, stats.MagazineMaxCount);
        Assert.Equal(1f, stats.RecoilChaos);
        Assert.Equal(new Vector3(20f, 0.08f, -0.07f), stats.Recoil);
        Assert.Equal([(0f, 0f), (0.1f, 1f), (1f, 0f)], stats.RecoilCurve.Keys.Select(k => (k.Time, k.Value)));
        Assert.Equal([(0f, 1f), (3f, 0.5f)], stats.AccuracyCurve.Keys.Select(k => (k.Time, k.Value)));
        // Flat tangents at the keys give the eased shape that the curve theory below relies on.
        Assert.All(stats.RecoilCurve.Keys.Concat(stats.AccuracyCurve.Keys), k => Assert.Equal((0f, 0f), (k.InTangent, k.OutTangent)));
        Assert.Equal(
            ["AccuracyCurve", "MagazineMaxCount", "Recoil", "RecoilChaos", "RecoilCurve"],
            FieldDifferences.FromBlank(stats).Keys.Order());
    }

    [Fact]
    public void DefaultConfigurationChangesOnlyItsOwnFields()
    {
        // The baseline is a constructed record, so the values set by the constructor do not appear
        // among the changes.
        var changed = FieldDifferences.Between(new WeaponStats(), WeaponStats.CreateDefault());

        var expected = new Dictionary<string, object?>
        {
            ["Title"] = "Vazorader",
            ["NonDominantElbowOffset"] = new Vector3(0f, -0.1f, 0.1f),
            ["DominantElbowOffset"] = new Vector3(0f, -0.1f, 0.1f),
            ["PositionOffset"] = new Vector3(0f, 0f, 0.5f),
            ["AmmoCost"] = 1,
            ["StartingMagazines"] = 8,
            ["MagazineSize"] = 6,
            ["CurrentMagazines"] = 8,
            ["CurrentAmmo"] = 6,
            ["TimeToCooldown"] = 0.2f,
            ["Accuracy"] = 1f,
            ["CanHitMultiples"] = true,
        };
        Assert.Equal(expected.OrderBy(p => p.Key), changed.OrderBy(p => p.Key));
    }

    [Fact]
    public void EachDefaultConfigurationIsAFreshRecord()
    {
        var a = WeaponStats.CreateDefault();
        var b = WeaponStats.CreateDefault();
        // The edits cover a plain value, a key inside a curve, a whole key list and the spawn
        // point list; any of these shared between records would show up in b.
        a.CurrentMagazines = 1;
        a.RecoilCurve.Keys[1].Value = 9f;
        a.AccuracyCurve.Keys.Clear();
        a.ProjectileSpawnPoints.Add(Platform.SceneGraph.SceneObject.CreateTemplate("muzzle"));

        Assert.Equal(8, b.CurrentMagazines);
        Assert.Equal(1f, b.RecoilCurve.Keys[1].Value);
        Assert.Equal(2, b.AccuracyCurve.Keys.Count);
        Assert.Empty(b.ProjectileSpawnPoints);
    }

    /// <summary>
    /// Flat tangents ease by 3t² - 2t³. Accuracy at 1 s is t = 1/3 of the way to the key at 3,
    /// which gives 7/27 of the 0.5 drop, about 0.8704. Midpoints such as 1.5, 0.05 and 0.55 land
    /// halfway, and times past the last key hold its value.
    /// </summary>
    [Theory]
    [InlineData("accuracy", 0f, 1f)]
    [InlineData("accuracy", 1f, 1f - 0.5f * (7f / 27f))]
    [InlineData("accuracy", 1.5f, 0.75f)]
    [InlineData("accuracy", 3f, 0.5f)]
    [InlineData("accuracy", 10f, 0.5f)]
    [InlineData("recoil", 0f, 0f)]
    [InlineData("recoil", 0.05f, 0.5f)]
    [InlineData("recoil", 0.1f, 1f)]
    [InlineData("recoil", 0.55f, 0.5f)]
    [InlineData("recoil", 1f, 0f)]
    [InlineData("recoil", 4f, 0f)]
    public void ConstructedCurvesEvaluateAsConfigured(string curve, float time, float expected)
    {
        var stats = new WeaponStats();
        var evaluated = (curve == "accuracy" ? stats.AccuracyCurve : stats.RecoilCurve).Evaluate(time);
        Assert.Equal(expected, evaluated, 4);
    }
}
