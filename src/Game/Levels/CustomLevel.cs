using System.Globalization;
using System.Text.Json;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;
using Varnel;

/// <summary>
/// A player's own level: one <c>.level</c> file, checked and expanded when it is opened, and played as the gameplay
/// scene's extra level under the fixed root name <see cref="RootName"/>. Its <see cref="Name"/> is the file's name
/// without <c>.level</c>; its <see cref="Title"/> is the file's <c>name</c> line.
/// </summary>
public sealed class CustomLevel
{
    /// <summary>The root object of the player's level in the gameplay scene.</summary>
    public const string RootName = "Custom Level";

    /// <summary>The folder of the data folder that holds the player's levels.</summary>
    public const string Folder = "levels";

    private CustomLevel(string name, string? filePath, string text, LevelSource source, JsonElement root)
    {
        Name = name;
        FilePath = filePath;
        Text = text;
        Source = source;
        Root = root;
    }

    public string Name { get; }

    public string Title => Source.Name;

    /// <summary>The file it was read from; null for a level carried inside a replay.</summary>
    public string? FilePath { get; }

    /// <summary>The level's text as it was read, kept in replays so they play the same map.</summary>
    public string Text { get; }

    public LevelSource Source { get; }

    /// <summary>The expanded root object, built into the gameplay scene at each load.</summary>
    public JsonElement Root { get; }

    /// <summary>What the level's fights leave unfair (see <see cref="Weigh"/>), listed on the briefing; none of
    /// them stops the level.</summary>
    public IReadOnlyList<string> Warnings { get; private set; } = [];

    /// <summary>
    /// Weighs the level's fights against what it gives the player who plays it (their health and the weapons they
    /// start with) and keeps what is unfair as <see cref="Warnings"/>. A player's level may bring any enemy kind,
    /// so every kind counts as one the player meets there for the first time.
    /// </summary>
    public IReadOnlyList<string> Weigh(Func<string, SceneObject> template, Subject player)
    {
        Warnings = LevelFairness.Analyse(Source, template, (int)player.Stats.Health.Max, player.WeaponListEditor, []).Violations;
        return Warnings;
    }

    public int Rooms => Source.Rooms.Count;

    /// <summary>Every enemy the level holds: each room's waves in full, the patrols and the wanderers.</summary>
    public int Enemies => Source.Rooms.Sum(r => r.Spawners.Sum(w => w.Waves * w.Enemies.Sum(e => e.Count))) + Source.Actors.Count;

    /// <summary>Pick-ups of every kind on the map (packs, coins, chests) and the weapons to pick up.</summary>
    public int Pickups => Source.Map.Sum(row => row.Count(c => c is 'h' or 'a' or 'm' or 'z' or '$' or 'k')) + Source.Weapons.Count;

    /// <summary>The level's name for a file in the levels folder: its file name without <c>.level</c>.</summary>
    public static string NameOf(string path) => Path.GetFileNameWithoutExtension(path);

    /// <summary>Reads and checks a level file; any problem throws <see cref="SceneDataException"/> naming the file
    /// and the line, and nothing of the level is kept.</summary>
    public static CustomLevel Load(string path, string contentRoot)
    {
        var full = Path.GetFullPath(path);
        byte[] bytes;
        try
        {
            // A level file in the data folder follows the folder's rules: a regular file of a bounded size.
            bytes = DataFile.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DataFileException)
        {
            throw new SceneDataException(full, "line 1", $"cannot read the file ({ex.Message})", ex);
        }
        var text = SceneLoader.StrictText(bytes, full);
        return FromText(NameOf(full), text, full, full, contentRoot);
    }

    /// <summary>A level from its text; <paramref name="label"/> names it in messages.</summary>
    public static CustomLevel FromText(string name, string text, string label, string? filePath, string contentRoot)
    {
        var expansion = new SceneExpansion(text, label, Path.GetFullPath(contentRoot));
        var source = LevelSource.Parse(expansion);
        var json = LevelExpander.Expand(source, expansion, RootName);
        using var doc = JsonDocument.Parse(json);
        return new CustomLevel(name, filePath, text, source, doc.RootElement.Clone());
    }

    /// <summary>What the level holds, for the log: "rooms 2, enemies 6, pickups 4".</summary>
    public string Counts => ChangesFrom(this);

    /// <summary>What a reload changed, for the log: "rooms 2 -> 3, enemies 6, pickups 4 -> 5".</summary>
    public string ChangesFrom(CustomLevel before)
    {
        static string Count(string what, int was, int now) =>
            was == now ? string.Create(CultureInfo.InvariantCulture, $"{what} {now}") : string.Create(CultureInfo.InvariantCulture, $"{what} {was} -> {now}");
        return $"{Count("rooms", before.Rooms, Rooms)}, {Count("enemies", before.Enemies, Enemies)}, {Count("pickups", before.Pickups, Pickups)}";
    }
}
