using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Platform.Data;
using Platform.Diagnostics;
using Platform.Storage;

/// <summary>
/// Reads and writes "settings.json" by the data folder's saving rules (<see cref="SafeFile"/>), so closing the game
/// mid-save leaves the previous settings whole. A file that cannot be read, or holds a value out of range, is never
/// half-used: the defaults apply, a warning says what and where, and the file is kept beside it as
/// "settings.json.bad" for the player to look at, as with the bindings file. What is not a regular file at all (a
/// pipe, a device, a folder; see <see cref="DataFile"/>) is named in the warning and left where it is.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";
    public const string BrokenSuffix = ".bad";
    private const string DifficultyKey = "difficulty";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    public static GameSettings Load(string dataDirectory, Logger log, IStoreFileSystem? files = null)
    {
        files ??= PhysicalStoreFileSystem.Instance;
        var path = PathIn(dataDirectory);
        SafeFile.DropUnfinishedSave(files, path, log);
        if (!files.Exists(path)) return GameSettings.Defaults;
        GameSettings? loaded = null;
        string? problem;
        try
        {
            // Read by the rules of every file of the data folder: a byte-order mark is allowed, a key given twice is not.
            using var doc = StrictJson.Parse(files.ReadAllBytes(path), default);
            var text = WithKnownDifficulty(JsonSerializer.SerializeToUtf8Bytes(doc.RootElement), path, log);
            loaded = JsonSerializer.Deserialize<GameSettings>(text, Json);
            problem = loaded is null ? "the file holds null, not settings" : loaded.Problem();
        }
        catch (DataFileException ex)
        {
            // Nothing we wrote stands there: it stays as it is, and the next save replaces it.
            log.Warning($"{path}: cannot be read: {ex.Message}. Using the default settings.");
            return GameSettings.Defaults;
        }
        catch (JsonException ex)
        {
            problem = ex.Path is { Length: > 0 } at ? $"{at}: {FirstSentence(ex.Message)}" : FirstSentence(ex.Message);
        }
        catch (Exception ex) when (ex is JsonTextException or IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        if (problem is null) return loaded!;
        var aside = path + BrokenSuffix;
        if (SafeFile.KeepAside(files, path, aside) is { } moveError)
            log.Warning($"{path}: {problem}. Using the default settings; the file could not be kept aside ({moveError}).");
        else
            log.Warning($"{path}: {problem}. Using the default settings; the file was kept as {aside}.");
        return GameSettings.Defaults;
    }

    /// <summary>Saves the settings; returns false (and logs why) when the file could not be written.</summary>
    public static bool Save(string dataDirectory, GameSettings settings, Logger log, IStoreFileSystem? files = null)
    {
        files ??= PhysicalStoreFileSystem.Instance;
        var path = PathIn(dataDirectory);
        try
        {
            SafeFile.Write(files, path, JsonSerializer.SerializeToUtf8Bytes(settings, Json));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save the settings to '{path}': {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// The file's text with an unknown difficulty taken out, so it reads as Normal: a difficulty a later version
    /// adds, or a typing slip, costs the player that one setting, not all the others.
    /// </summary>
    private static byte[] WithKnownDifficulty(byte[] text, string path, Logger log)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            // The whole file is refused below, with the reader's own message.
            return text;
        }
        if (root is not JsonObject settings || !settings.TryGetPropertyValue(DifficultyKey, out var value)) return text;
        if (value is JsonValue v && v.TryGetValue(out string? name) && DifficultyScale.TryParse(name, out _)) return text;
        log.Warning($"{path}: {DifficultyKey}: {value?.ToJsonString() ?? "null"} is not one of {DifficultyScale.Choices}. Playing on normal.");
        settings.Remove(DifficultyKey);
        return Encoding.UTF8.GetBytes(settings.ToJsonString());
    }

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message).TrimEnd('.');
    }
}
