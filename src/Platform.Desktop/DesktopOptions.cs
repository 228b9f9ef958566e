using System.Globalization;
using Platform.Input;

namespace Platform.Desktop;

/// <summary>How the desktop window runs, mostly from the command line.</summary>
public sealed record DesktopOptions
{
    /// <summary>Set to 1 to run without opening the sound device (as on a machine with none).</summary>
    public const string NoAudioVariable = "LOCKDOWN_NO_AUDIO";

    public const int DefaultScreenshotFrames = 60;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>Frame-rate cap; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 120;

    /// <summary>Stop running game frames while the window has lost focus (after it had it).</summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>Write a PNG of the window here after the last frame, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Run this many frames, each 1/60 s long, then exit.</summary>
    public int? Frames { get; init; }

    /// <summary>Run this many seconds of real time, then exit.</summary>
    public float? Seconds { get; init; }

    public string DataDirectory { get; init; } = DefaultDataDirectory();

    public bool NoAudio { get; init; }

    public TouchControlsMode TouchControls { get; init; } = TouchControlsMode.Auto;

    /// <summary>What the on-screen controls offer; the game hands its own in.</summary>
    public TouchLayout Touch { get; init; } = TouchLayout.StickOnly;

    /// <summary>Print frame-time and draw-call figures at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Copy the engine's log to the console.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Moving meshes are written on worker threads; off, the render thread writes them alone.</summary>
    public bool ThreadedDrawing { get; init; } = true;

    public string Title { get; init; } = "Lockdown";

    /// <summary>Off, the window feeds no keyboard, mouse, gamepad or on-screen controls to the game and the pointer
    /// reaches neither its interface nor an ad card: the game's input comes from elsewhere (a replay).</summary>
    public bool LiveInput { get; init; } = true;

    /// <summary>When set, gives each frame's length instead of the clock (a replay plays the lengths it recorded);
    /// null from it ends the run.</summary>
    public Func<float?>? NextFrameDelta { get; init; }

    /// <summary>A fixed frame length when a frame count was asked for, so those runs are repeatable.</summary>
    public float? FixedDelta => Frames.HasValue || ScreenshotPath is not null ? 1f / 60f : null;

    /// <summary>Frames to run, if bounded: the frame count, or the default for a screenshot.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is not null ? DefaultScreenshotFrames : null);

    public bool AudioDisabled => NoAudio || Environment.GetEnvironmentVariable(NoAudioVariable) == "1";

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "lockdown");
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "lockdown");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "lockdown");
    }

    /// <summary>
    /// Reads the window flags; arguments it does not know go to <paramref name="rest"/> for the caller. A bad value
    /// throws <see cref="FormatException"/> saying which flag and what it needs.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args, List<string>? rest = null)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--width": o = o with { Width = Int(args, ref i, 64) }; break;
                case "--height": o = o with { Height = Int(args, ref i, 64) }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--fps": o = o with { TargetFps = Int(args, ref i, 0) }; break;
                case "--no-focus-pause": o = o with { PauseOnFocusLoss = false }; break;
                case "--screenshot": o = o with { ScreenshotPath = Text(args, ref i) }; break;
                case "--frames": o = o with { Frames = Int(args, ref i, 1) }; break;
                case "--seconds": o = o with { Seconds = Number(args, ref i) }; break;
                case "--data-dir": o = o with { DataDirectory = Path.GetFullPath(Text(args, ref i)) }; break;
                case "--no-audio": o = o with { NoAudio = true }; break;
                case "--touch-controls": o = o with { TouchControls = Mode(args, ref i) }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--single-threaded-drawing": o = o with { ThreadedDrawing = false }; break;
                default: rest?.Add(a); break;
            }
        }
        return o;
    }

    private static string Text(IReadOnlyList<string> args, ref int i)
    {
        string flag = args[i];
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{flag} needs a value.");
        return args[++i];
    }

    private static int Int(IReadOnlyList<string> args, ref int i, int min)
    {
        string flag = args[i];
        var text = Text(args, ref i);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new FormatException($"{flag} needs a whole number of at least {min}, not '{text}'.");
        return v;
    }

    private static float Number(IReadOnlyList<string> args, ref int i)
    {
        string flag = args[i];
        var text = Text(args, ref i);
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v <= 0)
            throw new FormatException($"{flag} needs a positive number of seconds, not '{text}'.");
        return v;
    }

    private static TouchControlsMode Mode(IReadOnlyList<string> args, ref int i)
    {
        var text = Text(args, ref i);
        return text switch
        {
            "auto" => TouchControlsMode.Auto,
            "on" => TouchControlsMode.On,
            "off" => TouchControlsMode.Off,
            _ => throw new FormatException($"--touch-controls needs auto, on or off, not '{text}'."),
        };
    }
}
