namespace Platform.Diagnostics;

/// <summary>
/// The process's console, for a host that has no other place to show its log and its reports: information goes to
/// standard output, warnings and errors to standard error.
/// </summary>
public static class ConsoleLog
{
    // Diagnostics owns the console; everything else in the engine and the game writes through the log.
#pragma warning disable RS0030
    public static void Write(LogEntry entry)
    {
        if (entry.Level == LogLevel.Info) Console.WriteLine(entry.ToString());
        else Console.Error.WriteLine(entry.ToString());
    }

    /// <summary>A report's text on standard output, as it is (no log level, no context).</summary>
    public static void Report(string text) => Console.WriteLine(text);
#pragma warning restore RS0030
}
