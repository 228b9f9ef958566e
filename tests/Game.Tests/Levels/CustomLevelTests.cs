/*
 * Follows a custom level through its slot: set before the gameplay scene loads, it is built and
 * played there, and loading the main menu empties the slot again. The shell rig supplies the game,
 * the saved settings and lookups by name.
 */
using Game.Tests.Shell;
using Platform.UI;

namespace Game.Tests.Levels;

/// <summary>A player's level in the gameplay scene: built in as its own root and played instead of the selected
/// numbered level, with what the fairness check finds listed on the briefing.</summary>
public sealed class CustomLevelTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void AnUnfairLevelPlaysInsteadOfTheSelectedOneWithItsWarningsOnTheBriefing()
    {
        // The closing quotes set the margin, so the level's lines reach the parser without this
        // indentation and only the wave line stays indented.
        const string text = """
            name Brute Force
            map
            ##################
            #......#...e...#G#
            #.S....D...e...DG#
            #......#...e...#G#
            #...m..#...e...#.#
            ##################
            end
            room A 7,0 15,5
              wave 3 every 2: brute x4
            """;
        // A numbered level is selected as well, so the test can show it is passed over now and
        // still saved at the end. Both choices must be made before the scene loads.
        _rig.Store.SetInt(Preference.LevelKey, 5);
        CustomLevelSlot.Of(_rig.Engine)!.Current = CustomLevel.FromText("brutes", text, "brutes.level", null, _rig.Game.Host.ContentRoot);
        _rig.Game.Load("Gameplay");
        _rig.Step(2);

        Assert.True(_rig.Find(CustomLevel.RootName).ActiveSelf);
        Assert.False(_rig.Find("Level 5").ActiveSelf);
        var briefing = _rig.Get<UiText>("UI/Mission/Text").Text;
        Assert.StartsWith("Brute Force: the checker warns\n- ", briefing);
        Assert.Contains("less than 1.5 times", briefing);
        Assert.Contains("the brute is new to the player", briefing);
        Assert.Equal(5, _rig.Store.GetInt(Preference.LevelKey));
    }

    [Fact]
    public void BackInTheMainMenuTheNextLevelPlayedIsTheSelectedNumberedOne()
    {
        var slot = CustomLevelSlot.Of(_rig.Engine)!;
        slot.Current = CustomLevel.FromText("dash", "name Dash\nmap\n######\n#S..G#\n######\nend\n", "dash.level", null, _rig.Game.Host.ContentRoot);
        _rig.Game.Load("MainMenu");
        Assert.Null(slot.Current);

        _rig.Store.SetInt(Preference.LevelKey, 10);
        _rig.Game.Load("Gameplay");
        _rig.Step(2);
        Assert.True(_rig.Find("Level 10").ActiveSelf);
        // The custom root is not merely inactive, as an unplayed numbered level is: it is not in
        // the scene at all.
        Assert.Null(_rig.Scene.Find(CustomLevel.RootName));
    }
}
