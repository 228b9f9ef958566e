/*
 * Info, Warning and Error all end in Write, which builds one LogEntry, stores it if capturing is
 * on, then hands it to the sinks in the order they were added. Contains and Count query the stored
 * entries alone, so they find nothing logged before Capture was called.
 */
using Platform.SceneGraph;

namespace Platform.Diagnostics;

/// <summary>
/// The engine's three-level log. Lines go to every sink; tests capture them through <see cref="Capture"/>.
/// </summary>
public sealed class Logger
{
    private readonly List<Action<LogEntry>> _sinks = [];
    private readonly List<LogEntry> _captured = [];
    private bool _capturing;

    public IReadOnlyList<LogEntry> Entries => _captured;

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    /// <summary>Keeps every line from now on in <see cref="Entries"/>.</summary>
    public Logger Capture()
    {
        // There is no way back to not capturing, so the list grows with each line from here on.
        _capturing = true;
        return this;
    }

    public void Info(string message, SceneObject? context = null) => Write(LogLevel.Info, message, context);

    public void Warning(string message, SceneObject? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, SceneObject? context = null) => Write(LogLevel.Error, message, context);

    public void Write(LogLevel level, string message, SceneObject? context)
    {
        var entry = new LogEntry(level, message, context);
        if (_capturing) _captured.Add(entry);
        // Sinks run on the caller's stack, after the entry is stored; one that calls AddSink here
        // would break this enumeration.
        foreach (var sink in _sinks) sink(entry);
    }

    /// <summary>
    /// Compares the whole message, case included, not a part of it.
    /// </summary>
    public bool Contains(LogLevel level, string message) =>
        _captured.Exists(e => e.Level == level && e.Message == message);

    public int Count(LogLevel level) => _captured.Count(e => e.Level == level);
}
