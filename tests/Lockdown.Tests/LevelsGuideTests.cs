/*
 * Compares the template list written in LEVELS.md with the one built from the content folder, then
 * feeds every listed name to the level parser. The names are cut out of the list's own text, so
 * the wording in LevelsGuide.ListFrom and the parsing here must change together.
 */
namespace Lockdown.Tests;

/// <summary>What LEVELS.md tells players holds: its template list is the content folder's, and every name on it
/// (and no other) is accepted in a level file.</summary>
public sealed class LevelsGuideTests
{
    [Fact]
    public void TheTemplateListIsTheContentFoldersAndEveryNameOnItIsAcceptedInALevelFile()
    {
        var content = Path.Combine(LevelsGuide.Root, "content");
        var expected = LevelsGuide.ListFrom(content);
        Assert.True(expected == LevelsGuide.WrittenList(),
            $"LEVELS.md's template list is stale; between its markers it should read:\n{expected}");

        // Splitting at backticks leaves the quoted names at odd indexes: wave, patrol, wander, the
        // enemies, weapon, the weapons. Skip(3) drops the first three keywords.
        var names = expected.Split('`').Where((_, i) => i % 2 == 1).ToList();
        var enemies = names.SkipWhile(n => n != "wave").Skip(3).TakeWhile(n => n != "weapon").ToList();
        var weapons = names.SkipWhile(n => n != "weapon").Skip(1).ToList();
        Assert.NotEmpty(enemies);
        Assert.NotEmpty(weapons);
        var waves = string.Join(", ", enemies.Select(e => $"{e} x1"));
        var level = "name Every name\nmap\n#########\n#S..e..G#\n#########\nend\nroom A 2,0 6,2\n" +
                    $"  wave 1: {waves}\n" + string.Concat(weapons.Select(w => $"weapon {w} 1,1\n"));
        CustomLevel.FromText("every-name", level, "every-name.level", null, content);
        var stray = Assert.Throws<Platform.Scenes.SceneDataException>(() =>
            CustomLevel.FromText("stray", level + "weapon enemy/pistol 1,1\n", "stray.level", null, content));
        // The level ends in a newline, so Split yields one extra empty item: ten lines give 11,
        // the number of the appended line.
        Assert.Contains($"line {level.Split('\n').Length}: the weapon 'enemy/pistol'", stray.Message);
    }
}
