namespace Platform.Desktop;

/// <summary>
/// Tells, before the window library is touched, whether a display can be reached at all: opening a window with
/// no display ends the process inside the native library instead of failing politely.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a display looks reachable; otherwise why not, in words for the player.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), File.Exists);

    internal static string? Problem(Func<string, string?> environment, bool isLinux, Func<string, bool> socketExists)
    {
        if (!isLinux) return null;
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display is set (DISPLAY is empty)";
        // A local display ":N" or ":N.S" is a socket in /tmp/.X11-unix; remote ones can only be tried.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return $"DISPLAY '{display}' is not a display name";
            if (!socketExists($"/tmp/.X11-unix/X{number}")) return $"no X server answers on DISPLAY '{display}'";
        }
        return null;
    }
}
