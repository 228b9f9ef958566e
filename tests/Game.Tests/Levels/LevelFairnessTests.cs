using Platform.Scenes;

namespace Game.Tests.Levels;

public sealed class LevelFairnessTests
{
    // A corridor through one room: the start, a door, the room with its spawn point, a door, the goal.
    private const string Corridor = """
        ############
        #S..D.e.D.G#
        ############
        """;

    // The same with a way round the room.
    private const string Bypass = """
        ############
        #S..D.e.D.G#
        #.#######..#
        #..........#
        ############
        """;

    public static TheoryData<string, string, string, string, string, string?> Cases() => new()
    {
        { "a fair room", Corridor, "", "wave 1: knife-runner x2", "knife-runner", null },
        { "three of a new kind", Corridor, "", "wave 1: knife-runner x3", "", null },
        { "ammunition short", Corridor, "", "wave 1: brute x3", "brute", "room A: 72 rounds by then against 96 needed" },
        { "nothing carried hurts", Corridor, "", "wave 1: knife-runner x1", "knife-runner|knife", "room A: no weapon carried by then hurts the knife-runner" },
        { "a pack after the last fight", Corridor.Replace("D.G", "DhG"), "", "wave 1: knife-runner x1", "knife-runner", "the health pack at 9,1 lies where no fight follows" },
        { "a room the goal does without", Bypass, "", "wave 1: knife-runner x1", "knife-runner", "the goal can be reached without entering room A" },
        { "an optional room without a reward", Bypass, " optional", "wave 1: knife-runner x1", "knife-runner", "room A is optional but holds no reward" },
        { "an optional room with a reward", Bypass.Replace(".e.", "he."), " optional", "wave 1: knife-runner x1", "knife-runner", null },
        { "four of a new kind", Corridor, "", "wave 1: knife-runner x4", "", "room A: the knife-runner is new to the player and comes more than 3 at once" },
        { "two new kinds together", Corridor, "", "wave 1: knife-runner x1, pistol-gunner x1", "", "room A: two kinds new to the player (knife-runner, pistol-gunner) are alive at once" },
        { "a new kind beside a known one", Corridor, "", "wave 1: knife-runner x1, pistol-gunner x1", "pistol-gunner", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachRuleFailsOnTheLevelMadeToBreakIt(string what, string map, string marker, string wave, string known, string? violation)
    {
        var content = ContentPaths.Find();
        var text = $"name Test\nmap\n{map}\nend\nroom A 4,0 8,2{marker}\n  {wave}\n";
        var level = LevelSource.Parse(new SceneExpansion(text, "test.level", content));
        var game = new GameHost();
        var loader = game.Host.Scenes.Loader;
        // The last word of "known" after '|' names the only starting weapon; otherwise the player has knife and pistol.
        var parts = known.Split('|');
        var weapons = (parts.Length > 1 ? parts[1..] : ["knife", "pistol"]).Select(w => loader.LoadTemplate($"templates/weapons/{w}.json"));
        var kinds = parts[0].Split(',', StringSplitOptions.RemoveEmptyEntries);

        var fairness = LevelFairness.Analyse(level, loader.LoadTemplate, 100, weapons, kinds);

        if (violation is null) Assert.True(fairness.Violations.Count == 0, $"{what}: {string.Join("; ", fairness.Violations)}");
        else Assert.True(fairness.Violations.Any(v => v.StartsWith(violation, StringComparison.Ordinal)), $"{what}: expected '{violation}', got: {string.Join("; ", fairness.Violations)}");
    }

    [Fact]
    public void TheTableCountsTheCrowdTheRoundsAndTheHealthBudgetOfEachRoom()
    {
        var content = ContentPaths.Find();
        // Two waves of two runners six seconds apart, a pack on the way and one inside.
        var text = "name Test\nmap\n############\n#Sh.D.eh.DG#\n############\nend\nroom A 4,0 9,2\n  wave 2 every 6: knife-runner x2\n";
        var game = new GameHost();
        var loader = game.Host.Scenes.Loader;
        var fairness = LevelFairness.Analyse(LevelSource.Parse(new SceneExpansion(text, "test.level", content)), loader.LoadTemplate, 100,
            [loader.LoadTemplate("templates/weapons/pistol.json")], ["knife-runner"]);

        var room = Assert.Single(fairness.Rooms);
        int pack = loader.LoadTemplate("templates/pickups/health-pack.json").GetComponent<Varnel.Powerup>()!.Value;
        // 40 health a runner, 15 a pistol round: three rounds each; 12 in the magazine and 5 spare magazines.
        Assert.Equal((4, 160, 12, 72, 100 + 2 * pack), (room.Enemies, room.TotalHealth, room.EffectiveRounds, room.Rounds, room.HealthBudget));
        // The first pair is dead well before the second arrives six seconds later.
        Assert.Equal(2, room.PeakAlive);
        Assert.Contains("Pistol", fairness.Table());
    }
}
