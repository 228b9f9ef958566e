using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// Drawing a typical level in a real window: the desktop benchmark (a child process) plays level 10 from inside its
/// first room under the bot, with the fight effects on, for 30 s at 1280x720, uncapped, and this reads its frame
/// figures. Needs a display; under Xvfb the window draws with software GL.
/// </summary>
public sealed partial class RenderingBenchmark : IGameBenchmark
{
    private const int Level = 10;
    private const double FrameBudget = 1000.0 / 60;

    public int Order => 45;

    public string Name => "rendering";

    public void Run(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Note("rendering: skipped, no display (DISPLAY is not set)");
            return;
        }
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.Bench.dll"));
        foreach (var a in new[] { "--level", $"{Level}", "--width", "1280", "--height", "720" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var frames = FrameLine().Match(output);
        if (process.ExitCode != 0 || !frames.Success)
        {
            report.Note($"rendering: the desktop benchmark exited with {process.ExitCode} and no frame figures: {errors.Result.Trim()}");
            return;
        }
        string name = $"render.level-{Level}.1280x720";
        report.AtMost(name + ".frame.mean", Number(frames, "mean"), "ms", FrameBudget, "0.00");
        report.Info(name + ".frame.p99", Number(frames, "p99"), "ms", "0.00");
        report.Info(name + ".draw-calls.max", Number(frames, "calls"), "", "0");
        var fight = FightLine().Match(output);
        if (fight.Success) report.Note($"rendering: the bot fired {fight.Groups["shots"].Value} shots and killed {fight.Groups["kills"].Value} in the run");
    }

    private static double Number(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"mean=(?<mean>[\d.]+)ms .*p99=(?<p99>[\d.]+)ms .*draw-calls=\d+ \(static \d+, max (?<calls>\d+)\)")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"fired (?<shots>\d+) shots and killed (?<kills>\d+)")]
    private static partial Regex FightLine();
}
