using System.Text;
using System.Text.Json;
using Platform.Data;
using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>
/// The one place where scene and template files become objects. A scene file is
/// <c>{"name": optional, "objects": [...]}</c>, a template file <c>{"object": {...}}</c>; an object lists name, layer,
/// tag, active, transform (position, rotation as Euler degrees, scale), components and children; a component lists
/// its registered <c>type</c>, optionally <c>enabled</c>, and the fields it sets. A scene is built completely into
/// detached objects first and enters the engine only when all of it succeeded.
/// </summary>
public sealed class SceneLoader
{
    private static readonly HashSet<string> SceneKeys = ["name", "objects"];
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);

    // The templates being built, outermost first, each with whether it was reached through a field that spawns it
    // with its owner: one that reaches itself again through such fields only would make every copy spawn another.
    private readonly List<(string Path, bool WithOwner)> _building = [];

    public SceneLoader(Engine engine, string contentRoot)
    {
        Engine = engine;
        ContentRoot = Path.GetFullPath(contentRoot);
    }

    public Engine Engine { get; }

    public string ContentRoot { get; }

    public AssetRegistry Assets => AssetRegistry.Of(Engine);

    /// <summary>The names this engine's content may use.</summary>
    public ContentTypes Types => ContentTypes.Of(Engine);

    /// <summary>
    /// Objects a game adds to a scene file as it is built, given the file's full path: each is the JSON of one root
    /// object, built with the file's own objects so that its references reach them. Read again at every load.
    /// </summary>
    public Func<string, IReadOnlyList<JsonElement>>? Additions { get; set; }

    /// <summary>Raised as a built scene is about to enter the engine, before any of its objects runs a hook.</summary>
    public event Action<Scene>? Entering;

    /// <summary>Loads a scene file (absolute, or relative to the content folder) and makes it the active scene.</summary>
    public Scene Load(string file, string? name = null, int buildIndex = -1)
    {
        using var doc = Read(file);
        return Enter(Prepare(doc), name, buildIndex);
    }

    /// <summary>Loads a scene from JSON text; <paramref name="label"/> names it in error messages.</summary>
    public Scene LoadJson(string json, string label, int buildIndex = -1)
    {
        using var doc = SceneDocument.Parse(Encoding.UTF8.GetBytes(json), label, null);
        return Enter(Prepare(doc), null, buildIndex);
    }

    /// <summary>
    /// The template of a template file (relative to the content folder), built once and cached per path. Spawn copies
    /// of it with <see cref="Engine.Spawn"/>.
    /// </summary>
    public SceneObject LoadTemplate(string relativePath) => LoadTemplate(relativePath, null, null, false);

    internal SceneObject LoadTemplate(string relativePath, string? referringFile, string? referringPath, bool withOwner)
    {
        var full = Resolve(relativePath);
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new SceneDataException(referringFile ?? relativePath, referringPath ?? "$", $"template '{relativePath}' is outside the content folder");
        int again = _building.FindIndex(b => b.Path == full);
        if (withOwner && again >= 0 && _building.Skip(again + 1).All(b => b.WithOwner))
        {
            var chain = string.Join(" -> ", _building.Skip(again).Select(b => b.Path).Append(full).Select(Label));
            throw new SceneDataException(referringFile ?? Label(full), referringPath ?? "$", $"template:{relativePath} includes itself: {chain}");
        }
        if (_templates.TryGetValue(full, out var cached)) return cached;
        if (!File.Exists(full))
            throw new SceneDataException(referringFile ?? Label(full), referringPath ?? "$", $"dangling reference template:{relativePath}: no file '{Label(full)}'");
        using var doc = SceneDocument.Read(full, Label(full));
        var builder = new SceneBuilder(doc.Label, this);
        var root = doc.Root;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("object", out var objectJson))
            throw new SceneDataException(doc.Label, "$", "a template file is {\"object\": {...}}");
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "object") throw new SceneDataException(doc.Label, "$" + StrictJson.Step(p.Name), $"a template file has no '{StrictJson.Preview(p.Name)}' (it takes object)");
        }
        var template = builder.CreateRoot(objectJson, "$.object");
        // Cached before its fields are read, so templates that refer to each other (or to themselves) terminate.
        _templates[full] = template;
        _building.Add((full, withOwner));
        try
        {
            builder.ApplyFields();
        }
        catch
        {
            _templates.Remove(full);
            throw;
        }
        finally
        {
            _building.RemoveAt(_building.Count - 1);
        }
        return template;
    }

    /// <summary>Reads and parses a scene file; thread-safe, so it may run in a background task.</summary>
    internal SceneDocument Read(string file)
    {
        var full = Resolve(file);
        return SceneDocument.Read(full, Label(full));
    }

    /// <summary>Builds the whole scene detached; on the game thread, since components are created here.</summary>
    internal PreparedScene Prepare(SceneDocument doc)
    {
        var root = doc.Root;
        if (root.ValueKind != JsonValueKind.Object) throw new SceneDataException(doc.Label, "$", $"a scene file is {{\"objects\": [...]}}, found {SceneValueReader.Describe(root)}");
        foreach (var p in root.EnumerateObject())
        {
            if (!SceneKeys.Contains(p.Name)) throw new SceneDataException(doc.Label, "$" + StrictJson.Step(p.Name), $"a scene file has no '{StrictJson.Preview(p.Name)}' (it takes name, objects)");
        }
        string? name = null;
        if (root.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String) throw new SceneDataException(doc.Label, "$.name", $"expected a string, found {SceneValueReader.Describe(n)}");
            name = n.GetString();
        }
        if (!root.TryGetProperty("objects", out var objects)) throw new SceneDataException(doc.Label, "$.objects", "a scene file needs an \"objects\" array");
        var builder = new SceneBuilder(doc.Label, this);
        var roots = builder.CreateRoots(objects, "$.objects");
        if (doc.FullPath is { } full && Additions?.Invoke(full) is { } added)
        {
            for (int i = 0; i < added.Count; i++) roots.Add(builder.CreateRoot(added[i], $"$.added[{i}]"));
        }
        builder.ApplyFields();
        return new PreparedScene(doc.Label, doc.FullPath, name, roots);
    }

    /// <summary>Switches the engine to a new scene holding the prepared objects; the old scene's objects go at once.</summary>
    internal Scene Enter(PreparedScene prepared, string? name, int buildIndex)
    {
        var sceneName = name ?? prepared.DeclaredName ?? (prepared.FullPath is null ? prepared.Label : Path.GetFileNameWithoutExtension(prepared.FullPath));
        var scene = new Scene(Engine, sceneName, buildIndex) { Path = prepared.FullPath };
        Engine.SwitchToScene(scene);
        Entering?.Invoke(scene);
        // Every object joins the scene before any is activated, so creation hooks can find the rest of the scene.
        foreach (var root in prepared.Roots) root.EnterScene(scene);
        foreach (var root in prepared.Roots) root.RefreshActivity();
        return scene;
    }

    /// <summary>
    /// Expands a compact source file (relative to the content folder) into the JSON of one object, through the
    /// expander registered for its extension. The element outlives the parsed text, so nothing needs disposing.
    /// </summary>
    internal JsonElement Expand(string relativePath, string referringFile, string referringPath)
    {
        var full = Resolve(relativePath);
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new SceneDataException(referringFile, referringPath, $"'{StrictJson.Preview(relativePath)}' is outside the content folder");
        if (!Types.TryFindExpander(Path.GetExtension(full), out var expander))
            throw new SceneDataException(referringFile, referringPath, $"no expander is registered for '{StrictJson.Preview(Path.GetExtension(full))}' files");
        if (!File.Exists(full))
            throw new SceneDataException(referringFile, referringPath, $"there is no file '{Label(full)}' to expand");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(Label(full), "$", $"cannot read the file ({ex.Message})", ex);
        }
        var text = StrictText(bytes, Label(full));
        var json = expander(new SceneExpansion(text, Label(full), ContentRoot));
        using var doc = SceneDocument.Parse(Encoding.UTF8.GetBytes(json), Label(full) + " (expanded)", null);
        return doc.Root.Clone();
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A compact source's text, refused with its line when it is not UTF-8: bytes swapped for a replacement
    /// character would otherwise pass on into names and fail far from the file that holds them.
    /// </summary>
    public static string StrictText(byte[] bytes, string label)
    {
        try
        {
            // A byte-order mark is allowed, as in every file the loader reads, and is not part of the text.
            return bytes.AsSpan().StartsWith("\uFEFF"u8) ? StrictUtf8.GetString(bytes, 3, bytes.Length - 3) : StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            int line = 1, start = 0;
            for (int i = 0; i <= bytes.Length; i++)
            {
                if (i < bytes.Length && bytes[i] != (byte)'\n') continue;
                try
                {
                    StrictUtf8.GetString(bytes, start, i - start);
                }
                catch (DecoderFallbackException)
                {
                    break;
                }
                line++;
                start = i + 1;
            }
            throw new SceneDataException(label, $"line {line}", "the line is not UTF-8 text");
        }
    }

    public string Resolve(string file) => Path.GetFullPath(Path.IsPathRooted(file) ? file : Path.Combine(ContentRoot, file));

    internal string Label(string fullPath)
    {
        var relative = Path.GetRelativePath(ContentRoot, fullPath);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? fullPath : relative.Replace('\\', '/');
    }
}
