namespace Platform.Storage;

/// <summary>
/// Where the player's progress and settings live: the folder given on the command line, else the user's data folder
/// (<c>%APPDATA%/Lockdown</c> on Windows, <c>$XDG_DATA_HOME/lockdown</c> or <c>~/.local/share/lockdown</c> elsewhere).
/// </summary>
public static class DataDirectory
{
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overrideDir, Func<string, string?> environment, bool isWindows, string home)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        if (isWindows)
        {
            var appData = environment("APPDATA");
            return Path.Combine(string.IsNullOrEmpty(appData) ? Path.Combine(home, "AppData", "Roaming") : appData, "Lockdown");
        }
        // The XDG rules ignore a relative value, so a stray relative setting cannot scatter saves into the working folder.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "lockdown");
        return Path.Combine(home, ".local", "share", "lockdown");
    }
}
