using Platform.SceneGraph;

namespace Platform.Diagnostics;

/// <summary>One log line with its level and the scene object it concerns, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, SceneObject? Context)
{
    public override string ToString()
    {
        string prefix = Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        return Context is null ? prefix + Message : $"{prefix}{Message} [{Context.Name}]";
    }
}
