/*
 * Tests the game's levels from three sides: every level goes through LevelChecker, the level data
 * is compared across levels in playing order, and a few behaviours are played out in a running
 * game. The last theory takes the small valid level in Good, swaps one fragment, and expects the
 * expander to refuse it at a given file and line. Each played test builds and disposes its own
 * rig, so no game state passes between tests.
 */
using System.Numerics;
using Game.Tests.Shell;
using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;
using Varnel;

namespace Game.Tests.Levels;

public sealed class LevelTests
{
    /// <summary>
    /// The second argument of Range is a count, so this gives 1 up to and including LastLevel, and
    /// raising that constant brings new levels under test.
    /// </summary>
    public static TheoryData<int> Levels() => [.. Enumerable.Range(1, GameManager.LastLevel)];

    /// <summary>
    /// The checker's whole list goes into the failure message, so one run shows all that it found
    /// in the level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void LevelPassesTheChecker(int level)
    {
        var problems = LevelChecker.Check(level);
        Assert.True(problems.Count == 0, $"level {level}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Works on parsed level data alone, without a game. Levels must be visited in ascending order,
    /// because what counts as new depends on the levels before.
    /// </summary>
    [Fact]
    public void LevelsDifferInLayoutHaveRoamersAndHazardsBringNewKindsOneOrTwoAtATimeAndGrowInNumbers()
    {
        var levels = Enumerable.Range(1, GameManager.LastLevel)
            .Select(n => LevelSource.Parse(new SceneExpansion(File.ReadAllText(Path.Combine(ContentRoot, $"levels/level-{n:00}.level")), $"level {n}", ContentRoot)))
            .ToList();
        // Only the joined map rows are compared, so two levels with the same map fail even if
        // their rooms or waves differ.
        Assert.Equal(levels.Count, levels.Select(l => string.Join("\n", l.Map)).Distinct().Count());

        // Both sets start empty, so the first level is held to two new enemy kinds and two new
        // weapons as well.
        var enemiesSeen = new HashSet<string>();
        var weaponsSeen = new HashSet<string>();
        var counts = new List<int>();
        foreach (var level in levels)
        {
            var waves = level.Rooms.SelectMany(r => r.Spawners).ToList();
            // Spawned and placed enemies are merged into a set, so a kind that appears in several
            // waves counts once.
            var kinds = waves.SelectMany(w => w.Enemies.Select(e => e.Kind)).Concat(level.Actors.Select(a => a.Kind)).ToHashSet();
            var weapons = level.Weapons.Select(w => w.Weapon).ToHashSet();
            Assert.True(level.Actors.Count > 0, $"{level.Name} has no patrolling or wandering enemy");
            Assert.True(level.Map.Any(row => row.Contains('^')), $"{level.Name} has no hazard");
            // If only the knife-runner has been seen, a level with knife-runner, brute and sniper
            // has two new kinds and passes; one more would fail.
            Assert.True(kinds.Except(enemiesSeen).Count() <= 2, $"{level.Name} brings in {string.Join(", ", kinds.Except(enemiesSeen))}");
            Assert.True(weapons.Except(weaponsSeen).Count() <= 2, $"{level.Name} brings in {string.Join(", ", weapons.Except(weaponsSeen))}");
            // The sets may grow only after the assertions, or nothing would ever count as new.
            enemiesSeen.UnionWith(kinds);
            weaponsSeen.UnionWith(weapons);
            // A spawner line repeats its whole group each wave: two waves of two runners count 4,
            // and every placed enemy adds 1.
            counts.Add(waves.Sum(w => w.Waves * w.Enemies.Sum(e => e.Count)) + level.Actors.Count);
        }
        // Each group of five levels fields more enemies on average than the one before.
        var groups = counts.Chunk(5).Select(g => g.Average()).ToList();
        // Zipping the list with itself shifted by one compares each group with the next. The
        // growth must be strict, so equal averages fail. A last group of fewer than five is
        // averaged over its own size.
        Assert.True(groups.Zip(groups.Skip(1)).All(p => p.Second > p.First), string.Join(", ", groups));
    }

    [Fact]
    public void AWonLevelPlayedAgainCanStillBeFinishedButOpensNothing()
    {
        using var rig = new ShellRig();
        // An unlock level of 3 while playing level 1 means that levels 1 and 2 are already won.
        rig.Progress.LevelUnlock = 3;
        rig.Progress.Level = 1;
        rig.Game.Load("Gameplay");
        rig.Step(2);
        // The manager has switched off the completion triggers of the levels already won...
        Assert.False(rig.Find("Level 1/Complete").ActiveSelf);
        Assert.False(rig.Find("Level 2/Complete").ActiveSelf);
        Assert.True(rig.Find("Level 3/Complete").ActiveSelf);

        // ...but the goal zone still ends the level.
        rig.Find("Player").Transform.Position = rig.Find("Level 1/Goal").Transform.Position;
        rig.Seconds(0.5);
        Assert.True(rig.Find("UI/LevelComplete").ActiveSelf);
        Assert.True(rig.Get<GameManager>("Managers").isCompleted);
        // Winning level 1 for the first time would set the unlock level to 2; on a replay it must
        // neither drop to that nor rise above 3.
        Assert.Equal((1, 3), (rig.Progress.Level, rig.Progress.LevelUnlock));
    }

    /// <summary>The gameplay scene at a level, its briefing closed.</summary>
    private static ShellRig InLevel(int level)
    {
        // The caller owns the returned rig and must dispose of it.
        var rig = new ShellRig();
        rig.StartLevel(level);
        return rig;
    }

    [Fact]
    public void ThePlayerWalkingIntoAChestOpensItsLid()
    {
        using var rig = InLevel(2);
        var chest = rig.Find("Level 2/Chest 1");
        var lid = rig.Find("Level 2/Chest 1/Hinge").Transform;
        // For unit rotations the dot product is the cosine of half the angle between them. Below
        // 0.9 means more than about 52 degrees from the identity, which is the open pose; above
        // 0.999, used at the end, means within about 5 degrees.
        Assert.True(Quaternion.Dot(lid.LocalRotation, Quaternion.Identity) < 0.9f, "the lid starts closed");
        // The player is put 1.8 short of the chest along z and has to walk the rest, so the lid is
        // opened by contact in motion and not by the placement.
        rig.Find("Player").Transform.Position = chest.Transform.Position + new Vector3(0, 0.1f, -1.8f);
        var keys = new ScriptedInputDevice();
        rig.Engine.Input.AddDevice(keys);
        // The axis keeps its value until it is set again, so the player walks for the whole
        // second.
        keys.SetAxis(InputNames.Vertical, 1);
        rig.Seconds(1);
        keys.SetAxis(InputNames.Vertical, 0);
        // Leaves the lid time to finish turning before its end pose is measured.
        rig.Seconds(1.2);
        Assert.True(Quaternion.Dot(lid.LocalRotation, Quaternion.Identity) > 0.999f, $"the lid is at {lid.LocalRotation}");
    }

    [Fact]
    public void ALevelStartsWithAGunInHandAndTheHudNamesItAndOffersAWeaponInReachWhichInteractTakes()
    {
        using var rig = InLevel(3);
        var player = rig.Get<Subject>("Player");
        var name = rig.Get<UiText>("UI/GamePlay/Weapon/Name");
        var prompt = rig.Get<UiText>("UI/GamePlay/Pickup Prompt");
        // A missing weapon or component throws here, which fails the test at the point of use.
        static string Title(SceneObject? weapon) => weapon!.GetComponent<Weapon>()!.Stats.Title;
        // A level starts with a gun in hand.
        Assert.Equal(WeaponType.Ranged, player.GetCurrentWeaponComponent()!.Stats.WeaponType);
        Assert.Equal(Title(player.GetCurrentWeaponGo()), name.Text);
        // The prompt must be hidden first, or its appearance at the pick-up would prove nothing.
        Assert.False(prompt.SceneObject.ActiveSelf);

        var pickup = rig.Find("Level 3").GetComponentInChildren<WeaponPickup>()!;
        string offered = Title(pickup.GivesThisWeapon);
        // Guards the end of the test: were the offered weapon already in hand, the last assertions
        // would hold without anything being taken.
        Assert.NotEqual(offered, name.Text);
        rig.Find("Player").Transform.Position = pickup.Transform.Position;
        rig.Seconds(0.3);
        Assert.True(prompt.SceneObject.ActiveSelf);
        // Only the end of the prompt is fixed; the text before it is left open.
        Assert.EndsWith("take " + offered, prompt.Text);

        rig.Tap(InputNames.Interact);
        rig.Seconds(0.3);
        Assert.Equal(offered, name.Text);
        // The HUD and the player are checked separately, since the label could change without the
        // weapon.
        Assert.Equal(offered, Title(player.GetCurrentWeaponGo()));
    }

    public static TheoryData<string, string, string, string> OversizedMaps => new()
    {
        { "#...#...#", "#...#...#" + new string('.', 1_000_000), "line 6", "the map row is 1000009 cells long; a map is at most 256 cells wide" },
        { "#...#...#", string.Join('\n', Enumerable.Repeat("#...#...#", 300)), "line 259", "the map has more than 256 rows" },
    };

    private const string Good = """
        name Level 99
        map
        #########
        #S..#...#
        #...D.e.G
        #...#...#
        #########
        end
        room A 4,0 8,4
          wave 1: knife-runner x1
        """;

    /// <summary>
    /// Each case breaks one rule while keeping within the others. For the level total, two spawners
    /// bring 100 * 5 = 500 each, just within the spawner limit, and a third brings the sum to 1001.
    /// </summary>
    [Theory]
    [InlineData("#S..#...#", "#S..#.x.#", "line 4", "unknown map character 'x' in column 6")]
    [InlineData("  wave 1: knife-runner x1", "  wave 1: dragon x1", "line 10", "no enemy kind 'dragon'")]
    [InlineData("  wave 1: knife-runner x1", "  wave 0: knife-runner x1", "line 10", "a count of 1 or more")]
    [InlineData("  wave 1: knife-runner x1", "", "line 9", "the room 'A' has no wave line")]
    [InlineData("room A 4,0 8,4", "room A 0,0 4,4", "line 5", "the spawn point at 6,2 lies in no room")]
    [InlineData("#S..#...#", "#...#...#", "line 3", "exactly one start 'S', found 0")]
    [InlineData("  wave 1: knife-runner x1", "  wave 1: knife-runner x1\npatrol sniper 1,1 6,2", "line 11", "lies in the room 'A'")]
    [InlineData("map", "mapp", "line 2", "unknown line 'mapp'")]
    [InlineData("  wave 1: knife-runner x1", "  wave 2 every NaN: knife-runner x1", "line 10", "expected 'every SECONDS' with 0.1 to 600 seconds")]
    [InlineData("  wave 1: knife-runner x1", "  wave 2 every Infinity: knife-runner x1", "line 10", "expected 'every SECONDS' with 0.1 to 600 seconds")]
    [InlineData("  wave 1: knife-runner x1", "  wave 1: pistol-gunner x2147483647", "line 10", "with N of 1 to 100")]
    [InlineData("  wave 1: knife-runner x1", "  wave 1: knife-runner x60, sniper x60", "line 10", "a wave of 120 enemies; a wave brings at most 100")]
    [InlineData("  wave 1: knife-runner x1", "  wave 100: knife-runner x10", "line 10", "a spawner brings at most 500")]
    [InlineData("  wave 1: knife-runner x1", "  wave 100: knife-runner x5\n  wave 100: knife-runner x5\n  wave 1: knife-runner x1", "line 2", "the level brings 1001 enemies; a level brings at most 1000")]
    [InlineData("  wave 1: knife-runner x1", "  wave 1: knife-runner x1\nweapon ../enemies/brute 2,1", "line 11", "the weapon '../enemies/brute' is not a template name")]
    [InlineData("  wave 1: knife-runner x1", "  wave 1: ../../scenes/gameplay x1", "line 10", "the enemy kind '../../scenes/gameplay' is not a template name")]
    [InlineData("  wave 1: knife-runner x1", "  wave 1: knife-runner x1\nwander /etc/brute 2,1", "line 11", "the enemy kind '/etc/brute' is not a template name")]
    [InlineData("#...D.e.G", "#...#.e.G", "line 5", "the goal at 8,2 cannot be reached from the start at 1,1, even with every door open")]
    [InlineData("name Level 99", "name Level\u000199", "line 1", "without '/', '#' or control characters")]
    [MemberData(nameof(OversizedMaps))]
    public void BadLevelDataIsRefusedNamingFileAndLine(string from, string to, string line, string problem)
    {
        // A fragment that does not occur in Good leaves the text unchanged, so the cases must be
        // kept in step with it.
        var text = Good.Replace(from, to);
        var ex = Assert.Throws<SceneDataException>(() => LevelExpander.Expand(new SceneExpansion(text, "levels/bad.level", ContentRoot)));
        Assert.Equal("levels/bad.level", ex.File);
        // For level text the JsonPath property carries the line. Comparing both conditions as one
        // tuple lets a failure of either show the full message.
        Assert.True((line, true) == (ex.JsonPath, ex.Problem.Contains(problem, StringComparison.Ordinal)), ex.Message);
    }

    private static string ContentRoot => ContentPaths.Find();
}
