using System.Text.Json;
using Platform.Data;
using Platform.Resources;

namespace Platform.Scenes;

/// <summary>
/// Settings assets by name: <c>content/resources/&lt;name&gt;.json</c> holds <c>{"type": "RegisteredName", ...fields}</c>,
/// and the fields merge onto a new instance of that type exactly as component fields do (template and asset
/// references included). Every load reads the file again, so an edited file is never served stale.
/// </summary>
public sealed class ResourceStore(SceneLoader loader)
{
    public const string FolderName = "resources";

    private static readonly HashSet<string> Reserved = ["type"];

    public string Folder => Path.Combine(loader.ContentRoot, FolderName);

    /// <summary>Loads a resource; throws <see cref="ResourceException"/> when it is missing or not a
    /// <typeparamref name="T"/>, and <see cref="SceneDataException"/> when its content is wrong.</summary>
    public T Load<T>(string name) where T : class
    {
        var full = Path.GetFullPath(Path.Combine(Folder, name + ".json"));
        var label = loader.Label(full);
        if (!full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ResourceException($"'{name}' is not a resource name: it leads outside {FolderName}/.");
        if (!File.Exists(full)) throw new ResourceException($"No resource is named '{name}': '{label}' does not exist.");
        using var doc = SceneDocument.Read(full, label);
        var root = doc.Root;
        if (root.ValueKind != JsonValueKind.Object)
            throw new SceneDataException(label, "$", $"a resource file is {{\"type\": ..., fields}}, found {SceneValueReader.Describe(root)}");
        if (!root.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
            throw new SceneDataException(label, "$.type", "a resource needs a \"type\" naming a registered resource type");
        var typeName = typeJson.GetString()!;
        var types = loader.Types;
        if (!types.TryGetResource(typeName, out var type))
            throw new SceneDataException(label, "$.type", $"unknown resource type '{StrictJson.Preview(typeName)}' (registered: {string.Join(", ", types.ResourceNames.Order())})");
        if (!typeof(T).IsAssignableFrom(type))
            throw new ResourceException($"Resource '{name}' ({label}) is a {typeName}, not a {types.ResourceNameOf(typeof(T)) ?? typeof(T).Name}.");
        var instance = Activator.CreateInstance(type)!;
        new SceneValueReader(label, loader, objects: null).MergeFields(instance, root, "$", Reserved);
        return (T)instance;
    }
}
