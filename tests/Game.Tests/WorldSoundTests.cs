/*
 * Walks the JSON templates under the content folder and checks how their audio sources are set up,
 * without starting the game. The test parses one file at a time, a recursive search hands it each
 * matching object, and offending files are gathered so that a single failure names them together.
 */
using System.Text.Json;
using Platform.Scenes;

namespace Game.Tests;

public sealed class WorldSoundTests
{
    private static IEnumerable<JsonElement> AudioSources(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            // A match does not end the descent: its own properties are still searched, so a source
            // nested inside another is found too. The string check comes first because GetString
            // throws on a number or object.
            if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "AudioSource") yield return e;
            foreach (var p in e.EnumerateObject())
            {
                foreach (var s in AudioSources(p.Value)) yield return s;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                foreach (var s in AudioSources(item)) yield return s;
            }
        }
    }

    /// <summary>Props and effects sit somewhere in the world: a door across the level must not sound as if it were
    /// at the player's ear.</summary>
    [Fact]
    public void EveryTemplatesSoundIsPositionalAndFadesWithinAHundredUnits()
    {
        var root = Path.Combine(ContentPaths.Find(), "templates");
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var flat = new List<string>();
        int sources = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            foreach (var source in AudioSources(doc.RootElement))
            {
                sources++;
                // A property left out counts as a failure, so a template must state both values: a
                // blend of 0.5 or a distance of 101 fails, 1 and 100 pass.
                bool positional = source.TryGetProperty("SpatialBlend", out var blend) && blend.GetSingle() >= 1f;
                bool fades = source.TryGetProperty("MaxDistance", out var max) && max.GetSingle() <= 100f;
                if (!positional || !fades) flat.Add(Path.GetRelativePath(root, file));
            }
        }
        // Without this floor, a moved folder or a renamed type would leave the list empty and the
        // test would pass having checked nothing.
        Assert.True(sources >= 3, $"only {sources} audio sources found under {root}");
        Assert.Empty(flat);
    }
}
