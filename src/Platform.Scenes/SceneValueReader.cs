/*
 * Fills existing objects from parsed JSON by reflection. MergeFields matches each property of a
 * JSON object to a field and calls Read, which picks a converter by the field's declared type; a
 * record leads back into MergeFields, so the two recurse together down the data. The path string
 * grows with the descent, so a refusal can name the exact spot. Object and component references
 * are looked up while the fields are read, so what they name must be in the object index by then.
 * The reflection caches are static and shared between readers, while the template flag belongs to
 * one reader and changes as it descends.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Platform.Data;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>
/// Turns JSON values into field values and merges JSON objects field by field onto existing instances: records
/// merge recursively, lists and arrays replace whole, references resolve through the file's objects, the template
/// cache and the asset registry. Every problem is a <see cref="SceneDataException"/> naming file and JSON path.
/// </summary>
internal sealed class SceneValueReader(string file, SceneLoader loader, ObjectIndex? objects)
{
    /// <summary>
    /// Attributes of a field are fixed at run time, so an answer found once holds for every later
    /// reader. The dictionaries are concurrent because static state may be reached from several
    /// threads.
    /// </summary>
    private static readonly ConcurrentDictionary<FieldInfo, ConfigRangeAttribute?> Ranges = new();
    private static readonly ConcurrentDictionary<FieldInfo, bool> WithOwner = new();

    // Whether the field being read spawns its templates with its owner (see SpawnsWithOwnerAttribute).
    private bool _withOwner;

    // Whether a string field is declared to hold null; the code reading one that is not never checks.
    private static readonly ConcurrentDictionary<FieldInfo, bool> NullableStrings = new();

    /// <summary>
    /// WriteState comes from the nullable annotations: a string field gives NotNull and refuses
    /// null, a string? field accepts it. A field without annotations gives Unknown, which counts as
    /// accepting null. The context object is created inside the factory, so no instance of it is
    /// shared between threads.
    /// </summary>
    private static bool TakesNull(FieldInfo field) =>
        NullableStrings.GetOrAdd(field, static f => new NullabilityInfoContext().Create(f).WriteState != NullabilityState.NotNull);

    /// <summary>Lists and arrays of strings hold text: a null among them is refused like a number among them.</summary>
    private object? ReadElement(Type element, JsonElement e, string path) =>
        element == typeof(string) && e.ValueKind == JsonValueKind.Null ? throw Error(path, "expected a string, found null") : Read(element, e, path);

    public string File => file;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Error(...)": the
    /// compiler then sees that the branch ends, and the call fits inside switch arms and after
    /// "??".
    /// </summary>
    public SceneDataException Error(string path, string problem) => new(file, path, problem);

    /// <summary>Sets every property of <paramref name="json"/> except the <paramref name="reserved"/> ones onto the
    /// field of that name.</summary>
    public void MergeFields(object target, JsonElement json, string path, IReadOnlySet<string>? reserved = null)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object, found {Describe(json)}");
        // The instance's own type is used, not the declared type of the field that holds it, so a
        // derived record is matched against its own fields.
        var type = target.GetType();
        var fields = ConfigFields.ByName(type);
        // Properties are applied in file order, each stored as soon as it is read, and fields the
        // JSON does not name keep their values. There is no rollback: when a later property fails,
        // the earlier ones stay set on the target.
        foreach (var p in json.EnumerateObject())
        {
            // Reserved names are left to the caller. They count at this level only: ReadRecord
            // merges nested records without such a set, so the same name inside one is looked up
            // as a field.
            if (reserved is not null && reserved.Contains(p.Name)) continue;
            var fieldPath = path + StrictJson.Step(p.Name);
            if (!fields.TryGetValue(p.Name, out var field))
            {
                // Run-time state is told apart from an unknown name only for the message; both end
                // the merge.
                if (ConfigFields.RuntimeNames(type).Contains(p.Name))
                    throw Error(fieldPath, $"'{StrictJson.Preview(p.Name)}' of {type.Name} is run-time state and cannot be set from scene data");
                throw Error(fieldPath, $"{type.Name} has no field '{StrictJson.Preview(p.Name)}'");
            }
            // This has to be tested here, where the field is known: Read sees only typeof(string),
            // which is the same for string and string?, and returns null for a JSON null.
            if (p.Value.ValueKind == JsonValueKind.Null && field.FieldType == typeof(string) && !TakesNull(field))
                throw Error(fieldPath, "expected a string, found null");
            // Reading a record re-enters this method and sets the flag for each inner field, so
            // the outer value is saved and then restored in the finally block, also after an
            // exception. An inner field does not inherit the flag: a template in an unmarked field
            // of a record is loaded with false even when the field holding that record is marked.
            bool outer = _withOwner;
            _withOwner = WithOwner.GetOrAdd(field, static f => f.IsDefined(typeof(SpawnsWithOwnerAttribute)));
            object? value;
            try
            {
                // The current value goes along so that a record merges into what is already there.
                // For a struct record GetValue returns a boxed copy, so the SetValue below is what
                // makes the merged fields stick.
                value = Read(field.FieldType, p.Value, fieldPath, field.GetValue(target));
            }
            finally
            {
                _withOwner = outer;
            }
            // Checked after conversion but before SetValue, so a refused number does not reach the
            // field.
            if (RangeOf(field) is { } range) CheckRange(range, value, fieldPath);
            field.SetValue(target, value);
        }
    }

    /// <summary>Refuses a number, any axis of a vector or any element of a list of integers outside <paramref name="range"/>.</summary>
    public void CheckRange(ConfigRangeAttribute range, object? value, string path)
    {
        // A nullable number is boxed as the plain number, so int? and float? match the first two
        // cases. Null, and any type without a case here, passes unchecked.
        switch (value)
        {
            case int i: Check(i, i.ToString(CultureInfo.InvariantCulture), path); break;
            case float f: CheckFloat(f, path); break;
            case Vector2 v: CheckFloat(v.X, path + "[0]"); CheckFloat(v.Y, path + "[1]"); break;
            case Vector3 v: CheckFloat(v.X, path + "[0]"); CheckFloat(v.Y, path + "[1]"); CheckFloat(v.Z, path + "[2]"); break;
            case List<int> list:
                for (int k = 0; k < list.Count; k++) Check(list[k], list[k].ToString(CultureInfo.InvariantCulture), $"{path}[{k}]");
                break;
        }

        // Widening int or float to double is exact, but would print 0.1f as 0.10000000149011612.
        // The text is therefore made from the original type and passed separately.
        void Check(double x, string text, string at)
        {
            if (!range.Allows(x)) throw Error(at, $"{text} is out of range: expected a number {range.Describe()}");
        }

        void CheckFloat(float x, string at) => Check(x, x.ToString(CultureInfo.InvariantCulture), at);
    }

    /// <summary>
    /// The order of the tests matters. Nullable types are unwrapped before the plain types are
    /// compared, and references are tested before records, so a component or asset type is read as
    /// a reference even if it also bears the record attribute. Only ReadRecord uses the existing
    /// value.
    /// </summary>
    public object? Read(Type type, JsonElement v, string path, object? existing = null)
    {
        if (type == typeof(SceneEvent)) return ReadEvent(v, path);
        // The existing value is not handed on, so a nullable struct record starts from a new
        // instance instead of merging into the old one.
        if (Nullable.GetUnderlyingType(type) is { } inner) return v.ValueKind == JsonValueKind.Null ? null : Read(inner, v, path);
        if (type == typeof(bool))
        {
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(path, $"expected true or false, found {Describe(v)}"),
            };
        }
        if (type == typeof(int))
        {
            // TryGetInt32 refuses 3.5 and 3000000000, and 3.0 as well because of its decimal
            // point, so nothing is rounded or wrapped.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return i;
            throw Error(path, $"expected an integer, found {Describe(v)}");
        }
        // The limit is tested on the double, before the cast narrows it.
        if (type == typeof(float)) return (float)ReadNumber(v, path, ConfigLimits.AnyFloat);
        if (type == typeof(double)) return ReadNumber(v, path, double.MaxValue);
        if (type == typeof(string))
        {
            // Null passes here for every string. MergeFields and ReadElement refuse it where text
            // is required, and ReadCall treats it as a missing value.
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                _ => throw Error(path, $"expected a string, found {Describe(v)}"),
            };
        }
        if (type.IsEnum) return ReadEnum(type, v, path);
        if (type == typeof(Vector2))
        {
            var n = ReadFloats(v, path, 2, 2, "[x, y]");
            return new Vector2(n[0], n[1]);
        }
        if (type == typeof(Vector3))
        {
            var n = ReadFloats(v, path, 3, 3, "[x, y, z]");
            return new Vector3(n[0], n[1], n[2]);
        }
        if (type == typeof(Quaternion))
        {
            // The three numbers are angles, not quaternion components, so an array of four is
            // refused.
            var n = ReadFloats(v, path, 3, 3, "Euler degrees [x, y, z]");
            return MathX.Euler(new Vector3(n[0], n[1], n[2]));
        }
        if (type == typeof(Color)) return ReadColor(v, path);
        if (IsReferenceField(type)) return ReadReference(type, v, path);
        if (type.IsArray) return ReadArray(type.GetElementType()!, v, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(type, v, path);
        if (type.GetCustomAttribute<ConfigRecordAttribute>(true) is not null) return ReadRecord(type, v, path, existing);
        throw Error(path, $"fields of type {type.Name} cannot be set from scene data");
    }

    private double ReadNumber(JsonElement v, string path, double limit)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Error(path, $"expected a number, found {Describe(v)}");
        double d = v.GetDouble();
        // A literal such as 1e999 can parse to infinity instead of failing, so it is caught here.
        // With double.MaxValue as the limit every finite number passes. The message quotes the
        // number as the file writes it.
        if (!double.IsFinite(d) || Math.Abs(d) > limit) throw Error(path, $"the number {v.GetRawText()} is out of range");
        return d;
    }

    private float[] ReadFloats(JsonElement v, string path, int min, int max, string shape)
    {
        // The length is settled before any element is read, so callers may index up to the minimum
        // without a check of their own.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw Error(path, $"expected {shape}, found {Describe(v)}");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            result[i] = (float)ReadNumber(e, $"{path}[{i}]", ConfigLimits.AnyFloat);
            i++;
        }
        return result;
    }

    private object ReadEnum(Type type, JsonElement v, string path)
    {
        // For a flags enum Enum.TryParse combines names separated by commas, and IsDefined would
        // reject a combination that has no name of its own. Flags enums therefore skip that test,
        // while for other enums the result must be a defined value.
        bool flags = type.GetCustomAttribute<FlagsAttribute>() is not null;
        string expected = $"one of {string.Join(", ", Enum.GetNames(type))}";
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // Enum.TryParse also takes digits; names only here, so a typo like "2x" cannot slip through as a number.
            bool numeric = text.Length > 0 && (char.IsDigit(text[0]) || text[0] is '-' or '+');
            if (!numeric && Enum.TryParse(type, text, ignoreCase: false, out var parsed) && (flags || Enum.IsDefined(type, parsed!)))
                return parsed!;
            throw Error(path, $"expected {expected}, found \"{StrictJson.Preview(text)}\"");
        }
        // Whole numbers are accepted beside names; a fraction fails TryGetInt64 and falls to the
        // last error.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var number))
        {
            var value = Enum.ToObject(type, number);
            if (flags || Enum.IsDefined(type, value)) return value;
            throw Error(path, $"{number} is not a value of {type.Name} ({expected})");
        }
        throw Error(path, $"expected {expected}, found {Describe(v)}");
    }

    private Color ReadColor(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // AllowHexSpecifier permits no sign, space or 0x prefix, so all six or eight
            // characters after the # must be hex digits.
            if (text.Length is 7 or 9 && text[0] == '#' &&
                uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgba))
            {
                // Six digits get an opaque alpha so both lengths unpack alike: "#ff8000" parses to
                // 0x00FF8000, the shift gives 0xFF800000 and the OR 0xFF8000FF, which is red 1,
                // green 128/255 (about 0.502), blue 0 and alpha 1.
                if (text.Length == 7) rgba = (rgba << 8) | 0xFF;
                return new Color((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            }
            throw Error(path, $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", found \"{StrictJson.Preview(text)}\"");
        }
        var n = ReadFloats(v, path, 3, 4, "a colour [r, g, b] or [r, g, b, a] (0-1) or \"#rrggbb[aa]\"");
        // Three numbers mean alpha 1, the same default as "#rrggbb".
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    private Array ReadArray(Type element, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array, found {Describe(v)}");
        var array = Array.CreateInstance(element, v.GetArrayLength());
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // No existing element is passed on, so a record in an array is built new and keeps
            // nothing of the one that stood at that index.
            array.SetValue(ReadElement(element, e, $"{path}[{i}]"), i);
            i++;
        }
        return array;
    }

    private IList ReadList(Type listType, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array, found {Describe(v)}");
        var element = listType.GetGenericArguments()[0];
        // The length is only the capacity; the list starts empty and Add fills it in file order.
        var list = (IList)Activator.CreateInstance(listType, v.GetArrayLength())!;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            list.Add(ReadElement(element, e, $"{path}[{i}]"));
            i++;
        }
        return list;
    }

    private object ReadRecord(Type type, JsonElement v, string path, object? existing)
    {
        // Components and records rely on their records being there; an empty one would fail at every use.
        if (v.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object of {type.Name} fields, found {Describe(v)}");
        if (existing is null)
        {
            // A struct can be created without a declared constructor, so only classes are tested
            // for one, and GetConstructor finds only a public one.
            if (type.IsAbstract || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
                throw Error(path, $"{type.Name} cannot be created from scene data: it has no parameterless constructor");
            existing = Activator.CreateInstance(type)!;
        }
        // An existing class instance is changed in place and returned, so other holders of that
        // instance see the merged values too.
        MergeFields(existing, v, path);
        return existing;
    }

    private SceneEvent ReadEvent(JsonElement v, string path)
    {
        var result = new SceneEvent();
        // Null gives an empty event rather than a null field. The event is built new in every
        // case, so calls from the JSON replace those the field held before.
        if (v.ValueKind == JsonValueKind.Null) return result;
        if (v.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array of event calls, found {Describe(v)}");
        int i = 0;
        foreach (var call in v.EnumerateArray())
        {
            result.Add(ReadCall(call, $"{path}[{i}]"));
            i++;
        }
        return result;
    }

    private SceneCall ReadCall(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw Error(path, $"expected an event call {{\"target\", \"component\", \"method\", \"arg\"}}, found {Describe(v)}");
        SceneObject? target = null;
        string? component = null;
        string? method = null;
        object? argument = null;
        bool hasTarget = false;
        // The properties may come in any order, so the loop checks each one only by itself. Checks
        // that need two of them, the method against the component and the argument against the
        // method, wait until the loop is done.
        foreach (var p in v.EnumerateObject())
        {
            var at = path + StrictJson.Step(p.Name);
            switch (p.Name)
            {
                case "target":
                    // Read by the rules of a SceneObject field, so an object: or a template:
                    // reference will do. Null is accepted here but counts as missing and is
                    // refused after the loop.
                    target = (SceneObject?)ReadReference(typeof(SceneObject), p.Value, at);
                    hasTarget = target is not null;
                    break;
                case "component":
                    component = (string?)Read(typeof(string), p.Value, at);
                    if (component is not null && !loader.Types.TryGetComponent(component, out _))
                        throw Error(at, $"'{component}' is not a registered component type");
                    break;
                case "method":
                    method = (string?)Read(typeof(string), p.Value, at);
                    break;
                case "arg":
                    // The spelling decides the type: 3 is an int, while 3.0, 3.5 and whole numbers
                    // too large for an int become floats. The string and bool arms leave the
                    // switch without a common type, so each value is boxed as it is; with only the
                    // two number arms, ints would be converted to float.
                    argument = p.Value.ValueKind switch
                    {
                        JsonValueKind.Number when p.Value.TryGetInt32(out var n) => n,
                        JsonValueKind.Number => (float)ReadNumber(p.Value, at, ConfigLimits.AnyFloat),
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Error(at, $"expected an int, float, string or bool argument, found {Describe(p.Value)}"),
                    };
                    break;
                default:
                    throw Error(at, $"an event call has no '{StrictJson.Preview(p.Name)}' (it takes target, component, method and arg)");
            }
        }
        if (!hasTarget) throw Error(path + ".target", "an event call needs a target object reference");
        if (string.IsNullOrEmpty(method)) throw Error(path + ".method", "an event call needs a method name");
        Type targetType = typeof(SceneObject);
        var types = loader.Types;
        // The name already passed this lookup in the loop, so it is found again here. Without a
        // component the method is sought on SceneObject itself.
        if (component is not null) types.TryGetComponent(component, out targetType);
        if (!types.TryFindCallable(targetType, method, out var callable))
        {
            var known = types.CallablesOf(targetType);
            throw Error(path + ".method", $"'{method}' is not a registered callable of {component ?? "SceneObject"}" +
                                          (known.Count == 0 ? " (it has none)" : $" (registered: {string.Join(", ", known)})"));
        }
        // Lets "arg": 2 serve a float parameter as 2f, and must come before the exact comparison
        // of types below. The reverse is not done: 2.0 is a float and is refused for an int
        // parameter.
        if (argument is int whole && callable.ArgumentType == typeof(float)) argument = (float)whole;
        if (callable.ArgumentType is null && argument is not null) throw Error(path + ".arg", $"'{method}' takes no argument");
        // A missing argument has no type and so differs from the expected one, which makes this
        // line refuse it too.
        if (callable.ArgumentType is { } argType && argument?.GetType() != argType)
            throw Error(path + ".arg", $"'{method}' takes {SceneCall.Describe(argType)} argument");
        return SceneCall.Create(types, target, component, method, argument);
    }

    /// <summary>
    /// SceneObject and Transform must match exactly, components and assets match by inheritance. An
    /// array or list of references is not caught here; its elements are, one by one.
    /// </summary>
    private static bool IsReferenceField(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || typeof(IAsset).IsAssignableFrom(type);

    private object? ReadReference(Type type, JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        string expected = $"a reference {{\"ref\": \"{ExpectedKind(type)}...\"}} or null";
        if (v.ValueKind != JsonValueKind.Object) throw Error(path, $"expected {expected}, found {Describe(v)}");
        string? text = null;
        foreach (var p in v.EnumerateObject())
        {
            // Exactly one property is allowed: any other name fails, and the test on text catches
            // a second "ref". An empty object leaves text null and is refused after the loop.
            if (p.Name != SceneReference.PropertyName || p.Value.ValueKind != JsonValueKind.String || text is not null)
                throw Error(path, $"expected {expected}, found {Describe(v)}");
            text = p.Value.GetString();
        }
        // The split is at the first colon, so "clip:a:b" has the kind clip and the target a:b. An
        // empty kind or target does not parse.
        if (text is null || !SceneReference.TryParse(text, out var reference))
            throw Error(path, $"expected {expected}, found {Describe(v)}");
        var refPath = path + "." + SceneReference.PropertyName;
        // Each kind tests the field type before it looks anything up, so a reference of the wrong
        // kind is reported as such and not as a missing target.
        switch (reference.Kind)
        {
            case SceneReference.ObjectKind:
                if (type != typeof(SceneObject) && type != typeof(Transform))
                    throw Error(refPath, $"a {type.Name} field takes a {ExpectedKind(type)} reference, not {reference}");
                var obj = FindObject(reference.Target, refPath, reference);
                return type == typeof(Transform) ? obj.Transform : obj;
            case SceneReference.ComponentKind:
                if (!typeof(Component).IsAssignableFrom(type))
                    throw Error(refPath, $"a {type.Name} field takes a {ExpectedKind(type)} reference, not {reference}");
                return FindComponent(type, reference, refPath);
            case SceneReference.TemplateKind:
                if (type != typeof(SceneObject))
                    throw Error(refPath, $"a {type.Name} field takes a {ExpectedKind(type)} reference, not {reference}");
                // The flag is the one MergeFields set for the field now being read, which is why
                // it must be right before Read is called.
                return loader.LoadTemplate(reference.Target, file, refPath, _withOwner);
            default:
                if (!typeof(IAsset).IsAssignableFrom(type))
                    throw Error(refPath, $"a {type.Name} field takes a {ExpectedKind(type)} reference, not {reference}");
                var assets = loader.Assets;
                // The kind is tested apart from the name so that a misspelt kind gets the list of
                // registered ones, sorted to keep the message stable.
                if (!assets.HasKind(reference.Kind))
                    throw Error(refPath, $"unknown asset kind '{reference.Kind}' in {reference} (registered kinds: {string.Join(", ", assets.Kinds.Order())})");
                if (!assets.TryGet(reference.Kind, reference.Target, out var asset))
                    throw Error(refPath, $"unknown {reference.Kind} '{reference.Target}': no such asset is registered");
                // The registry is asked by kind and name only, so the asset may not fit the field.
                // Without this test the assignment would fail inside reflection, with no file or
                // path in the error.
                if (!type.IsInstanceOfType(asset))
                    throw Error(refPath, $"{reference} is a {asset.GetType().Name}, but the field holds a {type.Name}");
                return asset;
        }
    }

    private SceneObject FindObject(string objectPath, string refPath, SceneReference reference)
    {
        // Without an index object: and component: references cannot resolve, while template: and
        // asset references do not pass through here.
        if (objects is null) throw Error(refPath, $"dangling reference {reference}: this file has no objects to refer to");
        return objects.Find(objectPath, out var problem) ?? throw Error(refPath, $"dangling reference {reference}: {problem}");
    }

    private Component FindComponent(Type fieldType, SceneReference reference, string refPath)
    {
        // The split is at the last #, so "Door#2#Lock" gives the object path Door#2 and the
        // component name Lock.
        int hash = reference.Target.LastIndexOf('#');
        string objectPath = hash < 0 ? reference.Target : reference.Target[..hash];
        // Without a component name the field's own type is what the object is searched for.
        var componentType = fieldType;
        if (hash >= 0)
        {
            var name = reference.Target[(hash + 1)..];
            if (!loader.Types.TryGetComponent(name, out componentType))
                throw Error(refPath, $"'{name}' in {reference} is not a registered component type");
            // Ensures that the component found below can be assigned to the field, and reports a
            // mismatch before the object is looked up.
            if (!fieldType.IsAssignableFrom(componentType))
                throw Error(refPath, $"{reference} names a {name}, but the field holds a {fieldType.Name}");
        }
        var obj = FindObject(objectPath, refPath, reference);
        return obj.GetComponent(componentType)
               ?? throw Error(refPath, $"dangling reference {reference}: '{objectPath}' has no {loader.Types.NameOf(componentType) ?? componentType.Name}");
    }

    /// <summary>
    /// Feeds only the error texts, so it has to be kept in step with the kinds that ReadReference
    /// accepts for each field type.
    /// </summary>
    private static string ExpectedKind(Type type) =>
        type == typeof(SceneObject) ? "object: or template:" :
        type == typeof(Transform) ? "object:" :
        typeof(Component).IsAssignableFrom(type) ? "component:" : "<asset kind>:";

    /// <summary>
    /// Raw text keeps numbers as the file spells them and gives true and false in JSON's lower
    /// case.
    /// </summary>
    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.String => $"the string \"{StrictJson.Preview(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"{v.GetRawText()}",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString(),
    };

    /// <summary>
    /// A null result is stored as well, so a field without the attribute is not searched again on
    /// each merge.
    /// </summary>
    private static ConfigRangeAttribute? RangeOf(FieldInfo field) => Ranges.GetOrAdd(field, static f => f.GetCustomAttribute<ConfigRangeAttribute>());
}
