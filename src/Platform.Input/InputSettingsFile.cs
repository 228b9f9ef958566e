/*
 * Loads, checks and saves the player's control bindings as JSON. Load reads the bytes, Parse turns
 * them into bindings or throws FormatException at the first fault, and Complete then fills in what
 * the file left out. That exception is the signal on which Load sets the file aside and goes back
 * to the defaults. ToJson writes the layout Parse reads, so a setting added to one must be added
 * to the other. The class holds no state: each load builds new bindings.
 */
using System.Text;
using System.Text.Json;
using Platform.Data;
using Platform.Diagnostics;
using Platform.Storage;

namespace Platform.Input;

/// <summary>
/// The bindings file ("input.json" in the data folder). A missing file is written with the defaults (a fresh table
/// from the caller's <c>defaults</c> each time). A file that cannot be read whole is never half-applied: the error
/// names the file and what is wrong, the defaults are used, and the file is kept beside it as "input.json.bad" for the player to repair. A file that cannot be read at all is
/// named and left in place, and the defaults are used.
/// </summary>
public static class InputSettingsFile
{
    public const string FileName = "input.json";
    public const string BrokenSuffix = ".bad";

    /// <summary>
    /// Ends in usable bindings whether the file is missing, unreadable or malformed; the log tells
    /// which. The knows test comes from the device layer, so a control it lacks makes the file
    /// malformed too.
    /// </summary>
    public static InputBindings Load(string dataDirectory, Func<InputBindings> defaults, Func<Control, bool> knows, Logger log)
    {
        var path = PathIn(dataDirectory);
        // Comes before the existence check, so that the check and the read both see the folder
        // after this step.
        SafeFile.DropUnfinishedSave(PhysicalStoreFileSystem.Instance, path, log);
        if (!DataFile.Exists(path))
        {
            var made = defaults();
            // A failed write is only logged, so the defaults still apply when the folder cannot be
            // written to.
            TryWrite(path, made, log);
            return made;
        }
        byte[] bytes;
        try
        {
            bytes = DataFile.ReadAllBytes(path);
        }
        catch (DataFileException ex)
        {
            log.Warning($"{path}: cannot be read: {ex.Message}. Using the default bindings; it is left as it is.");
            return defaults();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing says the file is wrong, only that it cannot be read now: it stays as it is for a later start.
            log.Error($"{path}: cannot read the file ({ex.Message}). Using the default bindings; the file is left as it is.");
            return defaults();
        }
        try
        {
            var bindings = Parse(bytes, knows);
            // Runs only once the whole file has parsed. It gets a fresh default table because
            // entries from that table are moved into the result as they are, not copied.
            Complete(bindings, defaults(), path, log);
            return bindings;
        }
        catch (FormatException ex)
        {
            var aside = path + BrokenSuffix;
            var made = defaults();
            // The player's file must be out of the way before the defaults are written to the same
            // path. If it cannot be moved, Load returns without writing, since TryWrite would
            // replace the text the player is to repair.
            if (SafeFile.KeepAside(PhysicalStoreFileSystem.Instance, path, aside) is { } moveError)
            {
                log.Error($"{path}: {ex.Message}. Using the default bindings; the file could not be moved aside ({moveError}).");
                return made;
            }
            TryWrite(path, made, log);
            log.Error($"{path}: {ex.Message}. Using the default bindings; the file was moved to {aside}.");
            return made;
        }
    }

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>Saves the bindings (after a rebinding); returns false, and logs why, when the file could not be written.</summary>
    public static bool Save(string dataDirectory, InputBindings bindings, Logger log)
    {
        // Writes the whole table, not just the changed action. Comments a player put in the file
        // are skipped when it is parsed, so they are gone after a save.
        var path = PathIn(dataDirectory);
        try
        {
            SafeFile.Write(PhysicalStoreFileSystem.Instance, path, Encoding.UTF8.GetBytes(ToJson(bindings)));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the key bindings to '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Reads bindings from JSON; any fault throws <see cref="FormatException"/> with its JSON path.</summary>
    public static InputBindings Parse(string json, Func<Control, bool> knows) => Parse(Encoding.UTF8.GetBytes(json), knows);

    /// <summary>Reads bindings from UTF-8 JSON; any fault throws <see cref="FormatException"/> with its JSON path.</summary>
    public static InputBindings Parse(byte[] utf8, Func<Control, bool> knows)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed because the file may be edited by hand.
            doc = StrictJson.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new FormatException($"not valid JSON at line {ex.LineNumber + 1}, column {ex.BytePositionInLine + 1}");
        }
        catch (JsonTextException ex)
        {
            throw new FormatException(ex.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            // Each kind is checked before it is enumerated: enumerating the wrong kind throws
            // InvalidOperationException, which Load does not catch.
            Expect(root, JsonValueKind.Object, "$");
            var result = new InputBindings();
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "axes":
                        Expect(prop.Value, JsonValueKind.Object, "$.axes");
                        foreach (var axis in prop.Value.EnumerateObject()) result.Axes[axis.Name] = ReadAxis(axis.Value, $"$.axes['{StrictJson.Preview(axis.Name)}']", knows);
                        break;
                    case "buttons":
                        Expect(prop.Value, JsonValueKind.Object, "$.buttons");
                        foreach (var button in prop.Value.EnumerateObject()) result.Buttons[button.Name] = ReadControls(button.Value, $"$.buttons['{StrictJson.Preview(button.Name)}']", knows);
                        break;
                    default:
                        throw new FormatException($"${StrictJson.Step(prop.Name)}: unknown setting (expected 'axes' or 'buttons')");
                }
            }
            return result;
        }
    }

    /// <summary>
    /// An action the file leaves out keeps its default binding, so an older or hand-edited file never leaves a
    /// control dead; names the game does not read are reported, since they are most likely typing mistakes.
    /// </summary>
    private static void Complete(InputBindings bindings, InputBindings defaults, string path, Logger log)
    {
        // The file holds no action list, so it is taken from the defaults. Without it Find would
        // return null and Rebind could not take a control away from another action.
        bindings.Actions = defaults.Actions;
        var unknown = new List<string>();
        // Names the game does not read are only reported; they stay in the bindings and are
        // written out again by the next save.
        foreach (var name in bindings.Axes.Keys)
        {
            if (!defaults.Axes.ContainsKey(name)) unknown.Add($"axes['{StrictJson.Preview(name)}']");
        }
        foreach (var name in bindings.Buttons.Keys)
        {
            if (!defaults.Buttons.ContainsKey(name)) unknown.Add($"buttons['{StrictJson.Preview(name)}']");
        }
        var missing = new List<string>();
        foreach (var (name, axis) in defaults.Axes)
        {
            // Only a wholly absent name is filled in. An axis that lists just "positive" keeps an
            // empty negative side, and a button given as [] stays unbound with no warning.
            if (bindings.Axes.TryAdd(name, axis)) missing.Add(name);
        }
        foreach (var (name, controls) in defaults.Buttons)
        {
            if (bindings.Buttons.TryAdd(name, controls)) missing.Add(name);
        }
        if (unknown.Count > 0)
            log.Warning($"{path}: {string.Join(", ", unknown)} {(unknown.Count == 1 ? "is not an action" : "are not actions")} the game reads.");
        if (missing.Count > 0)
            log.Warning($"{path}: no binding for {string.Join(", ", missing)}; {(missing.Count == 1 ? "it keeps its" : "they keep their")} default binding.");
    }

    public static string ToJson(InputBindings bindings)
    {
        using var stream = new MemoryStream();
        // The writer's block must end before the stream is read, because disposing the writer
        // flushes its last bytes into the stream.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("axes");
            foreach (var (name, axis) in bindings.Axes)
            {
                w.WriteStartObject(name);
                WriteControls(w, "positive", axis.Positive);
                WriteControls(w, "negative", axis.Negative);
                WriteControls(w, "analog", axis.Analog);
                w.WriteNumber("deadZone", axis.DeadZone);
                // Smoothing is written only when the axis has its own, so the others keep
                // following the default settings after a reload.
                if (axis.Smoothing is { } s)
                {
                    w.WriteNumber("sensitivity", s.Sensitivity);
                    w.WriteNumber("gravity", s.Gravity);
                    w.WriteBoolean("snap", s.Snap);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("buttons");
            foreach (var (name, controls) in bindings.Buttons) WriteControls(w, name, controls);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    private static AxisBinding ReadAxis(JsonElement e, string path, Func<Control, bool> knows)
    {
        Expect(e, JsonValueKind.Object, path);
        List<Control> positive = [], negative = [], analog = [];
        float deadZone = 0.2f;
        // Null means the file did not give the setting, which keeps it apart from a given value
        // such as snap false.
        float? sensitivity = null, gravity = null;
        bool? snap = null;
        foreach (var p in e.EnumerateObject())
        {
            var at = path + StrictJson.Step(p.Name);
            switch (p.Name)
            {
                case "positive": positive = ReadControls(p.Value, at, knows); break;
                case "negative": negative = ReadControls(p.Value, at, knows); break;
                case "analog": analog = ReadControls(p.Value, at, knows); break;
                case "deadZone": deadZone = ReadNumber(p.Value, at, 0f, 0.95f); break;
                case "sensitivity": sensitivity = ReadNumber(p.Value, at, 0.01f, float.MaxValue); break;
                case "gravity": gravity = ReadNumber(p.Value, at, 0.01f, float.MaxValue); break;
                case "snap":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"{at}: expected true or false");
                    snap = p.Value.GetBoolean();
                    break;
                default:
                    throw new FormatException($"{at}: unknown setting (expected positive, negative, analog, deadZone, sensitivity, gravity or snap)");
            }
        }
        AxisSettings? smoothing = null;
        // One of the three is enough to give the axis its own smoothing, with the others taken
        // from the default. With only "gravity": 5, sensitivity and snap are the default's and
        // gravity is 5.
        if (sensitivity.HasValue || gravity.HasValue || snap.HasValue)
        {
            var d = AxisSettings.Default;
            smoothing = new AxisSettings(sensitivity ?? d.Sensitivity, gravity ?? d.Gravity, snap ?? d.Snap);
        }
        return new AxisBinding { Positive = positive, Negative = negative, Analog = analog, DeadZone = deadZone, Smoothing = smoothing };
    }

    private static List<Control> ReadControls(JsonElement e, string path, Func<Control, bool> knows)
    {
        Expect(e, JsonValueKind.Array, path);
        var list = new List<Control>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index counts from 0, so a fault in the second entry of Fire1 is reported at
            // $.buttons['Fire1'][1].
            var at = $"{path}[{i++}]";
            if (item.ValueKind != JsonValueKind.String) throw new FormatException($"{at}: expected a control such as \"key:W\"");
            var text = item.GetString()!;
            if (!Control.TryParse(text, out var control, out var error)) throw new FormatException($"{at}: {error}");
            // A well-formed control the device layer lacks fails the whole file, not just this
            // entry.
            if (!knows(control)) throw new FormatException($"{at}: '{StrictJson.Preview(text)}' is not a control this device layer knows");
            list.Add(control);
        }
        return list;
    }

    private static float ReadNumber(JsonElement e, string path, float min, float max)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. Both
        // bounds are allowed: a dead zone of 0.95 passes and 1 is refused. The finite test stops
        // numbers too large for a float.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var v) || !float.IsFinite(v) || v < min || v > max)
            throw new FormatException($"{path}: expected a number from {min} to {(max == float.MaxValue ? "any size" : max.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        return v;
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string path)
    {
        // Callers ask only for an object or an array, so the message has two wordings; a list
        // under "axes" gives "$.axes: expected an object, found array".
        if (e.ValueKind != kind) throw new FormatException($"{path}: expected {(kind == JsonValueKind.Object ? "an object" : "a list")}, found {e.ValueKind.ToString().ToLowerInvariant()}");
    }

    private static void WriteControls(Utf8JsonWriter w, string name, List<Control> controls)
    {
        w.WriteStartArray(name);
        // The order is kept because Bound shows the first control that matches the device. The
        // text written must be one that Control.TryParse accepts.
        foreach (var c in controls) w.WriteStringValue(c.ToString());
        w.WriteEndArray();
    }

    /// <summary>
    /// Unlike Save it returns nothing and logs only a warning, since Load already has the bindings
    /// in hand and goes on with them.
    /// </summary>
    private static void TryWrite(string path, InputBindings bindings, Logger log)
    {
        try
        {
            SafeFile.Write(PhysicalStoreFileSystem.Instance, path, Encoding.UTF8.GetBytes(ToJson(bindings)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path}: could not write the default bindings ({ex.Message}).");
        }
    }
}
