/*
 * Reads the build list from JSON and answers lookups by name, position or file path. Load checks
 * the whole document, turns it into entries and passes them to the constructor, which copies them
 * and indexes them by name. The first problem found stops the load with a SceneDataException
 * carrying the JSON path, so no partly read list is returned. Nothing changes the entries after
 * construction.
 */
using System.Text.Json;
using Platform.Data;

namespace Platform.Scenes;

/// <summary>
/// The build list, <c>content/scenes.json</c>: <c>{"scenes": [{"name": "MainMenu", "file": "scenes/main_menu.json"}, ...]}</c>.
/// A scene's build index is its position. Names are looked up ignoring case, so "MainMenu" and "mainMenu" are one
/// scene; two names that differ only in case are therefore an error.
/// </summary>
public sealed class SceneList
{
    public const string FileName = "scenes.json";

    private readonly List<SceneListEntry> _entries;
    private readonly Dictionary<string, SceneListEntry> _byName = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Throws ArgumentException on a repeated name. It does not compare an entry's BuildIndex with
    /// its position, so callers that make their own entries must keep the two equal, as Load does.
    /// </summary>
    public SceneList(IEnumerable<SceneListEntry> entries)
    {
        _entries = entries.ToList();
        foreach (var e in _entries)
        {
            if (!_byName.TryAdd(e.Name, e)) throw new ArgumentException($"Scene name '{e.Name}' appears twice in the build list (names ignore case).");
        }
    }

    public IReadOnlyList<SceneListEntry> Entries => _entries;

    public int Count => _entries.Count;

    public SceneListEntry? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// Goes by position in the list, not by the entry's BuildIndex; an index outside the range,
    /// such as -1, gives null.
    /// </summary>
    public SceneListEntry? At(int buildIndex) => buildIndex >= 0 && buildIndex < _entries.Count ? _entries[buildIndex] : null;

    /// <summary>The entry whose file is <paramref name="fullPath"/>, resolved against the content folder.</summary>
    public SceneListEntry? FindFile(string contentRoot, string fullPath) =>
        _entries.FirstOrDefault(e => string.Equals(Path.GetFullPath(Path.Combine(contentRoot, e.File)), fullPath, StringComparison.Ordinal));

    /// <summary>Reads the list of a content folder; a folder without one has an empty list.</summary>
    public static SceneList Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        // File.Exists is false for a folder, so without this test a folder of that name would pass
        // for an empty list.
        if (Directory.Exists(path)) throw new SceneDataException(FileName, "$", "this is a folder; the build list must be a file");
        if (!File.Exists(path)) return new SceneList([]);
        using var doc = SceneDocument.Read(path, FileName);
        var root = doc.Root;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new SceneDataException(FileName, "$.scenes", "the build list is {\"scenes\": [{\"name\": ..., \"file\": ...}]}");
        var entries = new List<SceneListEntry>();
        // Catches a repeated name here, where its JSON path is known; the constructor would report
        // it without one.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        int i = 0;
        foreach (var s in scenes.EnumerateArray())
        {
            var at = $"$.scenes[{i}]";
            if (s.ValueKind != JsonValueKind.Object) throw new SceneDataException(FileName, at, $"expected {{\"name\", \"file\"}}, found {SceneValueReader.Describe(s)}");
            foreach (var p in s.EnumerateObject())
            {
                if (p.Name is not ("name" or "file")) throw new SceneDataException(FileName, at + StrictJson.Step(p.Name), $"a scene entry has no '{StrictJson.Preview(p.Name)}' (it takes name, file)");
            }
            var name = RequireString(s, "name", at);
            var file = RequireString(s, "file", at);
            if (!seen.Add(name)) throw new SceneDataException(FileName, at + ".name", $"the scene name '{name}' is already in the list (names ignore case)");
            entries.Add(new SceneListEntry(name, i, file));
            i++;
        }
        // Runs once every entry has passed its own checks, so a malformed entry is reported before
        // a missing file.
        foreach (var e in entries)
        {
            if (!File.Exists(Path.Combine(contentRoot, e.File)))
                throw new SceneDataException(FileName, $"$.scenes[{e.BuildIndex}].file", $"there is no scene file '{StrictJson.Preview(e.File)}' in the content folder");
        }
        return new SceneList(entries);
    }

    /// <summary>
    /// A missing key, a value of another kind and "" all fail alike; a string of spaces passes. The
    /// element must already be known to be an object, since TryGetProperty throws on other kinds.
    /// </summary>
    private static string RequireString(JsonElement e, string key, string at) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw new SceneDataException(FileName, $"{at}.{key}", $"a scene entry needs a non-empty string \"{key}\"");
}
