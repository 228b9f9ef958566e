using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>Real X pointer events through xdotool, the way a player's mouse reaches the window.</summary>
internal static class XInput
{
    public static void SkipWithoutXdotool()
    {
        if (!Tool(["version"], out _)) Assert.Skip("xdotool is not installed: window tests that move the mouse need it.");
    }

    /// <summary>The window the process opened, once it shows.</summary>
    public static string WaitForWindow(FixtureProcess.Running process)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (DateTime.UtcNow < until && !process.HasExited)
        {
            if (Tool(["search", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)], out var found) &&
                found.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var window, ..])
                return window;
            Thread.Sleep(100);
        }
        Assert.Fail($"no window appeared (the process {(process.HasExited ? "ended" : "is still running")})");
        return "";
    }

    /// <summary>Moves the pointer to a point of the window, in pixels from its top-left corner.</summary>
    public static void MoveTo(string window, float x, float y) =>
        Require(["mousemove", "--window", window, ((int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(y)).ToString(CultureInfo.InvariantCulture)]);

    /// <summary>Presses and releases a mouse button, held long enough for a few frames to see it.</summary>
    public static void Click(int button = 1)
    {
        var b = button.ToString(CultureInfo.InvariantCulture);
        Require(["mousedown", b]);
        Thread.Sleep(150);
        Require(["mouseup", b]);
    }

    private static void Require(string[] args)
    {
        if (!Tool(args, out var output)) Assert.Fail($"xdotool {string.Join(' ', args)} failed: {output}");
    }

    private static bool Tool(string[] args, out string output)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            output = ex.Message;
            return false;
        }
    }
}
