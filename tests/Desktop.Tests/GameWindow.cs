using System.Collections.Concurrent;
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The game in its own window as a child process, played with real X key events (xdotool) and looked at through
/// screenshots of the display (ImageMagick's import). Its log lines are collected as they come.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>
    /// Shared by Until and TapUntil. It is compared only between polls, so a slow condition can
    /// overrun it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    private readonly Process _process;
    /// <summary>
    /// Filled by the process's output callbacks on other threads while the test thread reads it,
    /// hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();
    private string? _window;

    public GameWindow(params string[] args)
        : this(new Dictionary<string, string>(), args)
    {
    }

    /// <summary>The game with these variables added to its environment.</summary>
    public GameWindow(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var info = FixtureProcess.Exec("Lockdown.dll", args);
        foreach (var (name, value) in environment) info.Environment[name] = value;
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue("! " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static void SkipWithoutTools()
    {
        FixtureProcess.SkipWithoutDisplay();
        foreach (var tool in new[] { "xdotool", "import" })
        {
            if (!OnPath(tool)) Assert.Skip($"{tool} is not installed: this window test types real keys and reads the screen.");
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    public IReadOnlyCollection<string> Lines => _lines;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for the window to show and gives it the keyboard.</summary>
    public void WaitForWindow()
    {
        Until(() =>
        {
            // xdotool prints one window id per line. With no match yet the output is empty,
            // _window stays null and the wait goes on.
            _window = Xdotool("search", "--onlyvisible", "--pid", _process.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return _window is not null;
        }, "the game window to open");
        Xdotool("windowactivate", "--sync", _window!);
        Xdotool("windowfocus", _window!);
    }

    /// <summary>A key pressed and released as a person would, by its X name ("Return", "Escape", "Down").</summary>
    public void Tap(string key)
    {
        Xdotool("keydown", key);
        // The key is held for 100 ms and followed by a 250 ms gap, so that successive taps arrive
        // as separate presses.
        Thread.Sleep(100);
        Xdotool("keyup", key);
        Thread.Sleep(250);
    }

    /// <summary>A key pressed and released with no gap between them, both in one burst of X events: a fast tap.</summary>
    public void TapFast(string key)
    {
        Xdotool("key", "--delay", "0", key);
        Thread.Sleep(250);
    }

    /// <summary>Taps a key (a fast tap when <paramref name="fast"/>), and taps it again each few seconds the
    /// condition still fails: a window still starting under a loaded machine can miss the first press.</summary>
    public void TapUntil(string key, Func<bool> condition, string what, bool fast = false)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (fast) TapFast(key);
            else Tap(key);
            var tapped = Stopwatch.StartNew();
            while (tapped.Elapsed < TimeSpan.FromSeconds(3))
            {
                if (condition()) return;
                Thread.Sleep(100);
            }
            if (_process.HasExited || clock.Elapsed > Patience) Assert.Fail($"{key} never brought {what}.\n{string.Join('\n', _lines)}");
        }
    }

    public void Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The wording of the description matters here: "the game to exit" contains "exit", so
            // an ended process doesn't fail that wait, while it fails "the main menu" at once.
            if (_process.HasExited && !what.Contains("exit", StringComparison.Ordinal))
                Assert.Fail($"The game ended (code {_process.ExitCode}) while waiting for {what}.\n{string.Join('\n', _lines)}");
            if (clock.Elapsed > Patience) Assert.Fail($"Gave up waiting for {what}.\n{string.Join('\n', _lines)}");
            Thread.Sleep(100);
        }
    }

    public void UntilLogged(string line) => Until(() => _lines.Any(l => l.StartsWith(line, StringComparison.Ordinal)), $"the log line '{line}'");

    public Picture Screenshot(string path)
    {
        // Captures the whole display, so pixel positions count from the display's corner, not the
        // window's. The caller disposes the picture.
        Run("import", "-window", "root", path);
        return new Picture(path);
    }

    /// <summary>The game's window alone, wherever it sits on a display of any size.</summary>
    public Picture WindowShot(string path)
    {
        Run("import", "-window", _window ?? "root", path);
        return new Picture(path);
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top-left) and clicks there.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
        Thread.Sleep(250);
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top-left).</summary>
    public void MoveTo(int x, int y)
    {
        Xdotool("mousemove", "--window", _window!, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
    }

    public void Kill()
    {
        // Does nothing to a process that has already ended, so Dispose can follow an explicit
        // Kill.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static string Xdotool(params string[] args) => Run("xdotool", args);

    private static string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Output is read to its end before waiting, since a child blocked on a full pipe would
        // never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}
