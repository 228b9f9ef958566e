using System.Globalization;
using System.Text.Json;
using Platform.Diagnostics;
using Platform.SceneGraph;
using Platform.Storage;

/// <summary>
/// The fastest win of every level, numbered ("level-03") or the player's own ("custom-NAME"), in "best-times.json"
/// of the data folder: a file of its own, apart from the progress keys. It is saved whole at every new best by the
/// data folder's saving rules; a file that cannot be read is kept aside as "best-times.json.bad" with a warning and
/// the times start afresh. The best run of each level is kept beside it as a replay in "replays/".
/// </summary>
public sealed class BestTimes
{
    public const string FileName = "best-times.json";
    public const string BrokenSuffix = ".bad";
    public const string ReplayFolder = "replays";
    public const string ReplayExtension = ".replay";

    private readonly Dictionary<string, double> _times;
    private readonly Logger _log;
    private readonly IStoreFileSystem _files;

    private BestTimes(string dataDirectory, Dictionary<string, double> times, Logger log, IStoreFileSystem files)
    {
        DataDirectory = dataDirectory;
        _times = times;
        _log = log;
        _files = files;
    }

    public string DataDirectory { get; }

    /// <summary>While set (a replay is watched), wins are not offered as new bests.</summary>
    public bool Watching { get; set; }

    public static BestTimes? Of(Engine engine) => engine.GetService<BestTimes>();

    public static BestTimes Install(Engine engine, string dataDirectory, IStoreFileSystem? files = null)
    {
        var times = Open(dataDirectory, engine.Log, files);
        engine.SetService(times);
        return times;
    }

    public static BestTimes Open(string dataDirectory, Logger log, IStoreFileSystem? files = null)
    {
        files ??= PhysicalStoreFileSystem.Instance;
        return new BestTimes(dataDirectory, Read(Path.Combine(dataDirectory, FileName), log, files), log, files);
    }

    public static string KeyOf(int level) => string.Create(CultureInfo.InvariantCulture, $"level-{level:00}");

    public static string KeyOf(string customName) => "custom-" + customName;

    public double? Best(string key) => _times.TryGetValue(key, out var t) ? t : null;

    /// <summary>The replay of a level's best run, if one is kept.</summary>
    public string ReplayPath(string key) => Path.Combine(DataDirectory, ReplayFolder, key + ReplayExtension);

    /// <summary>
    /// A won level's time: kept and saved when it beats the best so far (or is the first). Returns whether it is a
    /// new best. Nothing changes while a replay is watched.
    /// </summary>
    public bool Offer(string key, double seconds)
    {
        if (Watching || !double.IsFinite(seconds) || seconds < 0) return false;
        if (_times.TryGetValue(key, out var best) && best <= seconds) return false;
        _times[key] = seconds;
        var path = Path.Combine(DataDirectory, FileName);
        try
        {
            var sorted = new SortedDictionary<string, double>(_times, StringComparer.Ordinal);
            SafeFile.Write(_files, path, JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not save the best times to '{path}': {ex.Message}");
        }
        return true;
    }

    private static Dictionary<string, double> Read(string path, Logger log, IStoreFileSystem files)
    {
        SafeFile.DropUnfinishedSave(files, path, log);
        if (!files.Exists(path)) return new(StringComparer.Ordinal);
        string problem;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, double>>(files.ReadAllBytes(path));
            if (read is null) problem = "the file holds null, not best times";
            else if (read.FirstOrDefault(p => !double.IsFinite(p.Value) || p.Value < 0) is { Key: { } bad }) problem = $"the time of '{bad}' is not a number of seconds";
            else return new(read, StringComparer.Ordinal);
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }
        var aside = path + BrokenSuffix;
        if (SafeFile.KeepAside(files, path, aside) is { } moveError)
            log.Warning($"{path}: {problem}. The best times start afresh; the file could not be kept aside ({moveError}).");
        else
            log.Warning($"{path}: {problem}. The best times start afresh; the file was kept as {aside}.");
        return new(StringComparer.Ordinal);
    }
}
