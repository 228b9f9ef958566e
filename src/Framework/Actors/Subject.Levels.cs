/*
 * Raises a subject's level and recomputes what depends on it. LevelUp checks the cap, announces
 * the change and passes the next level to SetLevelAndStats, which calls LevelUp again if the
 * leftover experience exceeds the new threshold. One large gain can therefore climb several
 * levels.
 */
using System.Numerics;

namespace Varnel;

// Character levels: experience, level-up and the statistics each level gives.
public sealed partial class Subject
{
    public static void ResetCharacterStatValues(SubjectStats stats)
    {
        stats.Level = new Stat(1, 0, 100, 1, 0);
        stats.Experience = new Stat(0, 0, 50, 50, 0);
        stats.XpReward = new Stat(25, 25, 100, 25, 25);
        stats.Health = new Stat(100, 0, 100, 8, 99);
        stats.Armor = new Stat(100, 0, 100, 1, 0);
        stats.Strength = new Stat(0, 1, 100, 2.5f, 1);
        stats.Agility = new Stat(0, 1, 100, 1.25f, 1);
        stats.Dexterity = new Stat(0, 1, 100, 1.5f, 1);
        stats.Endurance = new Stat(0, 1, 100, 2, 1);
    }

    public void LevelUp()
    {
        if (Stats.Level.Actual >= Stats.Level.Max) return;
        OnLevelChange?.Invoke();
        if (Stats.LevelUpFx is not null && Stats.LevelUpFx.IsAlive) StaticUtil.Spawn(Stats.LevelUpFx, Transform.Position, Quaternion.Identity);
        SetLevelAndStats((int)Stats.Level.Actual + 1);
    }

    public void SetLevelAndStats(int level)
    {
        var s = Stats;
        // Carries the surplus into the new level: 70 experience with a Max of 50 and a Min of 0
        // leaves 20.
        s.Experience.Actual = s.Experience.Min + (int)(s.Experience.Actual - s.Experience.Max);
        s.Level.Actual = level;
        s.Experience.Max = StaticUtil.StatShouldBe(s.Experience, (int)s.Level.Actual);
        if (s.Experience.Actual > s.Experience.Max) LevelUp();
        // Read again because the nested LevelUp may have raised the level past the argument.
        int now = (int)s.Level.Actual;
        s.XpReward.Actual = StaticUtil.StatShouldBe(s.XpReward, now);
        // The limit changes but Actual keeps its value, so a new level does not heal.
        s.Health.Max = StaticUtil.StatShouldBe(s.Health, now);
        s.Armor.Max = StaticUtil.StatShouldBe(s.Armor, now);
        s.Agility.Actual = StaticUtil.StatShouldBe(s.Agility, now);
        s.Dexterity.Actual = StaticUtil.StatShouldBe(s.Dexterity, now);
        s.Endurance.Actual = StaticUtil.StatShouldBe(s.Endurance, now);
        s.Strength.Actual = StaticUtil.StatShouldBe(s.Strength, now);
    }
}
