using System.Text.Json;
using Platform.Data;
using Platform.Diagnostics;

namespace Platform.Storage;

/// <summary>
/// Integers by string key, kept in memory and saved to one JSON file. Writes change memory only; <see cref="Flush"/>
/// saves, and hosts call it when the application quits. Saves follow <see cref="SafeFile"/>, so a crash mid-save
/// leaves the previous file whole.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "progress.json";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly IStoreFileSystem _files;
    private readonly Logger _log;
    private bool _dirty;

    public KeyValueStore(string filePath, Logger log, IStoreFileSystem? files = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _files = files ?? PhysicalStoreFileSystem.Instance;
        Load();
    }

    /// <summary>Opens the store of a data folder (see <see cref="DataDirectory"/>).</summary>
    public static KeyValueStore Open(string dataDirectory, Logger log) =>
        new(Path.Combine(dataDirectory, DefaultFileName), log);

    public string FilePath { get; }

    public string TempPath => SafeFile.TempOf(FilePath);

    /// <summary>True when memory holds changes that <see cref="Flush"/> has not saved yet.</summary>
    public bool HasUnsavedChanges => _dirty;

    public int GetInt(string key, int defaultValue = 0) => _values.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Saves the changes. A failed save is logged and leaves the changes pending, so the next flush tries again;
    /// the file on disk stays as it was.
    /// </summary>
    public void Flush()
    {
        if (!_dirty) return;
        try
        {
            SafeFile.Write(_files, FilePath, Serialize());
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save '{FilePath}': {ex.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var key in _values.Keys.Order(StringComparer.Ordinal)) writer.WriteNumber(key, _values[key]);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        SafeFile.DropUnfinishedSave(_files, FilePath, _log);
        if (!_files.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = _files.ReadAllBytes(FilePath);
        }
        catch (DataFileException ex)
        {
            // Not a file we wrote, and nothing to keep aside: it stays as it is, and the next save replaces it.
            _log.Warning($"The saved data in '{FilePath}' cannot be read: {ex.Message}. The store starts from defaults.");
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(ex.Message);
            return;
        }
        try
        {
            var wrong = Parse(bytes);
            if (wrong.Count > 0) KeepCopyAside(bytes, wrong);
        }
        catch (Exception ex) when (ex is JsonException or JsonTextException or InvalidDataException)
        {
            _values.Clear();
            SetAside(ex.Message);
        }
    }

    /// <summary>Reads every key that holds a 32-bit integer; returns the keys that hold anything else.</summary>
    private List<string> Parse(byte[] bytes)
    {
        using var doc = StrictJson.Parse(bytes, default);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"expected a JSON object, found {doc.RootElement.ValueKind}");
        var wrong = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) _values[p.Name] = v;
            else wrong.Add(p.Name);
        }
        return wrong;
    }

    /// <summary>
    /// A file whose other keys are sound loses only the keys of the wrong type: the rest are kept, the original is
    /// copied aside for the player, and the next save writes the file without them.
    /// </summary>
    private void KeepCopyAside(byte[] original, List<string> wrong)
    {
        var keys = string.Join(", ", wrong.Select(k => $"'{StrictJson.Preview(k)}'"));
        _dirty = true;
        for (int n = 1; ; n++)
        {
            var aside = $"{FilePath}.corrupt-{n}";
            if (_files.Exists(aside)) continue;
            try
            {
                _files.WriteDurably(aside, original);
                _log.Warning($"The saved data in '{FilePath}' holds {keys}, which {(wrong.Count == 1 ? "is" : "are")} not a 32-bit integer; {(wrong.Count == 1 ? "that key is" : "those keys are")} dropped, the other {_values.Count} kept, and the file as it was is kept as '{aside}'.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"The saved data in '{FilePath}' holds {keys}, which {(wrong.Count == 1 ? "is" : "are")} not a 32-bit integer; {(wrong.Count == 1 ? "that key is" : "those keys are")} dropped and the other {_values.Count} kept (the file as it was could not be kept aside: {ex.Message}).");
            }
            return;
        }
    }

    private void SetAside(string reason)
    {
        for (int n = 1; ; n++)
        {
            var aside = $"{FilePath}.corrupt-{n}";
            if (_files.Exists(aside)) continue;
            try
            {
                _files.Move(FilePath, aside);
                _log.Error($"The saved data in '{FilePath}' could not be read ({reason}); it was kept as '{aside}' and the store starts from defaults.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"The saved data in '{FilePath}' could not be read ({reason}) nor kept aside ({ex.Message}); the store starts from defaults.");
            }
            return;
        }
    }
}
