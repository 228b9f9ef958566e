/*
 * Turns the parsed JSON of a scene file into trees of detached scene objects. A caller runs
 * CreateRoots or CreateRoot first and ApplyFields afterwards; until then the components exist but
 * their JSON fields are unset. CreateObject does the first pass by calling itself for children and
 * for expanded content, entering each object in the shared index and queuing each component. The
 * reader holds that same index, so references met in the second pass are looked up among the
 * objects the first pass made. Wrong input is thrown as an error carrying the JSON path where it
 * was found.
 */
using System.Numerics;
using System.Text.Json;
using Platform.Data;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>
/// Builds the objects of one file as detached templates in two passes: first every object and component (so
/// references may point forward), then the component fields. Nothing touches the engine, so a file that fails
/// half-way leaves no trace.
/// </summary>
internal sealed class SceneBuilder
{
    private static readonly HashSet<string> ObjectKeys = ["name", "layer", "tag", "active", "transform", "components", "children", "expand"];
    /// <summary>
    /// Used only for the error text; the names accepted are the cases in ApplyTransform, so a new
    /// key has to be added in both places.
    /// </summary>
    private static readonly HashSet<string> TransformKeys = ["position", "rotation", "scale"];
    /// <summary>
    /// Handed to MergeFields as keys that are not component fields, since CreateComponents reads
    /// both of them itself.
    /// </summary>
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled"];

    // Far beyond any level, and far below what makes the physics and the camera maths overflow.
    private static readonly ConfigRangeAttribute PositionRange = new(-TransformLimits.Distance, TransformLimits.Distance);
    private static readonly ConfigRangeAttribute RotationRange = new(-36000, 36000);
    private static readonly ConfigRangeAttribute ScaleRange = new(-TransformLimits.Scale, TransformLimits.Scale);

    private readonly ObjectIndex _index = new();
    /// <summary>
    /// Filled by CreateComponents and emptied by ApplyFields. Each JsonElement is a view into its
    /// JsonDocument, so that document must not be disposed before ApplyFields has run.
    /// </summary>
    private readonly List<(Component Component, JsonElement Json, string Path)> _pending = [];
    private readonly SceneValueReader _reader;
    private readonly SceneLoader _loader;

    public SceneBuilder(string file, SceneLoader loader)
    {
        _loader = loader;
        _reader = new SceneValueReader(file, loader, _index);
    }

    public List<SceneObject> CreateRoots(JsonElement array, string path)
    {
        if (array.ValueKind != JsonValueKind.Array) throw _reader.Error(path, $"expected an array of objects, found {SceneValueReader.Describe(array)}");
        var roots = new List<SceneObject>();
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            roots.Add(CreateObject(item, $"{path}[{i}]", null, null));
            i++;
        }
        return roots;
    }

    /// <summary>
    /// As with CreateRoots, the result still lacks its component fields until ApplyFields is
    /// called.
    /// </summary>
    public SceneObject CreateRoot(JsonElement json, string path) => CreateObject(json, path, null, null);

    /// <summary>Second pass: component fields, once every object and component of the file exists.</summary>
    public void ApplyFields()
    {
        // Fields merge in the order the components were created: an object's own components come
        // before those of its children.
        foreach (var (component, json, path) in _pending) _reader.MergeFields(component, json, path, ComponentKeys);
        _pending.Clear();
    }

    /// <summary>A layer written as its number or as a name the game registered for it.</summary>
    private int ReadLayer(JsonElement layer, string path)
    {
        // A string is only ever looked up as a name, by exact case, so "3" is not read as layer 3.
        // AddLayer accepts only 0 to 31, so a name cannot lead outside the range checked for
        // numbers below.
        if (layer.ValueKind == JsonValueKind.String)
        {
            if (_loader.Types.TryGetLayer(layer.GetString()!, out int named)) return named;
            var names = _loader.Types.LayerNames();
            string known = names.Length == 0 ? "" : $" ({string.Join(", ", names)})";
            throw _reader.Error(path, $"expected a layer from 0 to 31 or a layer name{known}, found {SceneValueReader.Describe(layer)}");
        }
        int value = (int)_reader.Read(typeof(int), layer, path)!;
        if (value is < 0 or > 31) throw _reader.Error(path, $"expected a layer from 0 to 31, found {value}");
        return value;
    }

    /// <summary>
    /// Two paths run side by side: path is the position in the JSON, for error messages, while
    /// parentPath is the chain of object names that references use. It is null for a root.
    /// </summary>
    private SceneObject CreateObject(JsonElement json, string path, SceneObject? parent, string? parentPath)
    {
        if (json.ValueKind != JsonValueKind.Object) throw _reader.Error(path, $"expected an object definition, found {SceneValueReader.Describe(json)}");
        // Must come before the key check, because an object with "expand" follows a stricter rule:
        // it may hold no other key.
        if (json.TryGetProperty("expand", out var expand)) return CreateExpanded(json, expand, path, parent, parentPath);
        foreach (var p in json.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name))
                throw _reader.Error(path + StrictJson.Step(p.Name), $"an object has no '{StrictJson.Preview(p.Name)}' (it takes {string.Join(", ", ObjectKeys)})");
        }
        // A missing name and a null one both become the empty string, so one check refuses them
        // all.
        string name = json.TryGetProperty("name", out var n) ? (string?)_reader.Read(typeof(string), n, path + ".name") ?? "" : "";
        if (name.Length == 0) throw _reader.Error(path + ".name", "an object needs a non-empty name");
        // A root named "a/b" would otherwise get the same path as a child "b" of a root "a".
        if (name.Contains('/') || name.Contains('#')) throw _reader.Error(path + ".name", $"object names cannot contain '/' or '#' (they separate reference paths): \"{name}\"");

        var obj = SceneObject.CreateTemplate(name);
        if (json.TryGetProperty("layer", out var layer)) obj.Layer = ReadLayer(layer, path + ".layer");
        if (json.TryGetProperty("tag", out var tag))
            obj.Tag = (string?)_reader.Read(typeof(string), tag, path + ".tag") ?? throw _reader.Error(path + ".tag", "expected a string, found null");
        if (json.TryGetProperty("active", out var active) && !(bool)_reader.Read(typeof(bool), active, path + ".active")!)
            obj.SetActiveSilently(false);
        if (json.TryGetProperty("transform", out var transform)) ApplyTransform(obj.Transform, transform, path + ".transform");
        // The transform read above holds local values; passing false keeps them as they are, so
        // the file's numbers are relative to the parent.
        if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);

        // A "Door" under "Level/Room" is indexed as "Level/Room/Door". Siblings with the same name
        // are still built; the index only refuses references to their shared path.
        string objectPath = parentPath is null ? name : parentPath + "/" + name;
        _index.Add(objectPath, obj);

        if (json.TryGetProperty("components", out var components)) CreateComponents(obj, components, path + ".components");
        if (json.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw _reader.Error(path + ".children", $"expected an array of objects, found {SceneValueReader.Describe(children)}");
            int i = 0;
            foreach (var child in children.EnumerateArray())
            {
                // The result can be dropped because SetParent has already tied the child to this
                // object.
                CreateObject(child, $"{path}.children[{i}]", obj, objectPath);
                i++;
            }
        }
        return obj;
    }

    /// <summary>An object written in a compact source format: its expander's JSON is built in its place.</summary>
    private SceneObject CreateExpanded(JsonElement json, JsonElement expand, string path, SceneObject? parent, string? parentPath)
    {
        foreach (var p in json.EnumerateObject())
        {
            if (p.Name != "expand") throw _reader.Error(path + StrictJson.Step(p.Name), "an expanded object takes only \"expand\"; the rest comes from its file");
        }
        if (expand.ValueKind != JsonValueKind.String || expand.GetString() is not { Length: > 0 } file)
            throw _reader.Error(path + ".expand", $"expected the path of a file to expand, found {SceneValueReader.Describe(expand)}");
        var expanded = _loader.Expand(file, _reader.File, path + ".expand");
        // The expanded root takes this object's parent and name path, so references reach it as if
        // it were written here. Errors in it likewise carry a path that continues from this
        // position.
        return CreateObject(expanded, path, parent, parentPath);
    }

    private void ApplyTransform(Transform t, JsonElement json, string path)
    {
        if (json.ValueKind != JsonValueKind.Object) throw _reader.Error(path, $"expected an object, found {SceneValueReader.Describe(json)}");
        foreach (var p in json.EnumerateObject())
        {
            var at = path + StrictJson.Step(p.Name);
            switch (p.Name)
            {
                case "position": t.LocalPosition = ReadVector(p.Value, at, PositionRange); break;
                // The range applies to the angles as written, before Euler turns them into a
                // rotation.
                case "rotation": t.LocalRotation = MathX.Euler(ReadVector(p.Value, at, RotationRange)); break;
                case "scale": t.LocalScale = ReadVector(p.Value, at, ScaleRange); break;
                default: throw _reader.Error(at, $"a transform has no '{StrictJson.Preview(p.Name)}' (it takes {string.Join(", ", TransformKeys)})");
            }
        }
    }

    private Vector3 ReadVector(JsonElement json, string path, ConfigRangeAttribute range)
    {
        var v = (Vector3)_reader.Read(typeof(Vector3), json, path)!;
        _reader.CheckRange(range, v, path);
        return v;
    }

    private void CreateComponents(SceneObject obj, JsonElement array, string path)
    {
        if (array.ValueKind != JsonValueKind.Array) throw _reader.Error(path, $"expected an array of components, found {SceneValueReader.Describe(array)}");
        int i = 0;
        foreach (var json in array.EnumerateArray())
        {
            var at = $"{path}[{i}]";
            i++;
            if (json.ValueKind != JsonValueKind.Object) throw _reader.Error(at, $"expected a component {{\"type\": ...}}, found {SceneValueReader.Describe(json)}");
            if (!json.TryGetProperty("type", out var typeJson) || typeJson.ValueKind != JsonValueKind.String)
                throw _reader.Error(at + ".type", "a component needs a \"type\" naming a registered component");
            var typeName = typeJson.GetString()!;
            if (!_loader.Types.TryGetComponent(typeName, out var type))
                throw _reader.Error(at + ".type", $"unknown component type '{StrictJson.Preview(typeName)}': it is not a registered component");
            // The type is known to be a concrete component with a parameterless constructor, since
            // AddComponent refuses others.
            var component = Component.CreateConfigured(type);
            // Set before Attach, so the component joins the object with its enabled state already
            // decided.
            if (json.TryGetProperty("enabled", out var enabled)) component.Enabled = (bool)_reader.Read(typeof(bool), enabled, at + ".enabled")!;
            obj.Attach(component);
            // The path is kept with the component so that an error in the second pass can still
            // point at its place in the JSON.
            _pending.Add((component, json, at));
        }
    }
}
