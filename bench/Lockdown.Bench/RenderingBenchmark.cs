using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// Drawing levels in a real window: the desktop benchmark (a child process) plays levels 10 and 20 from inside their
/// first rooms under the bot, with the fight effects at the High preset and the marks of the fight and the flashes
/// of light kept at their caps, for 30 s each at 1280x720, uncapped, and this reads its frame figures and how many
/// marks and lights were alive. Needs a display; under Xvfb the window draws with software GL.
/// </summary>
public sealed partial class RenderingBenchmark : IGameBenchmark
{
    private static readonly int[] Levels = [10, 20];
    private const double MeanBudget = 8.0;
    private const double P99Budget = 1000.0 / 60;

    public int Order => 45;

    public string Name => "rendering";

    public void Run(BenchReport report)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Note("rendering: skipped, no display (DISPLAY is not set)");
            return;
        }
        foreach (int level in Levels) RunLevel(report, level);
    }

    private static void RunLevel(BenchReport report, int level)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.Bench.dll"));
        foreach (var a in new[] { "--level", $"{level}", "--width", "1280", "--height", "720", "--fill-marks" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var frames = FrameLine().Match(output);
        if (process.ExitCode != 0 || !frames.Success)
        {
            report.Note($"rendering: level {level}: the desktop benchmark exited with {process.ExitCode} and no frame figures: {errors.Result.Trim()}");
            return;
        }
        string name = $"render.level-{level}.1280x720";
        report.AtMost(name + ".frame.mean", Number(frames, "mean"), "ms", MeanBudget, "0.00");
        report.AtMost(name + ".frame.p99", Number(frames, "p99"), "ms", P99Budget, "0.00");
        report.Info(name + ".draw-calls.max", Number(frames, "calls"), "", "0");
        var marks = MarksLine().Match(output);
        if (marks.Success) report.Note($"rendering: level {level}: {marks.Value}");
        else report.Note($"rendering: level {level}: no count of marks and lights alive");
        var fight = FightLine().Match(output);
        if (fight.Success) report.Note($"rendering: level {level}: the bot fired {fight.Groups["shots"].Value} shots and killed {fight.Groups["kills"].Value} in the run");
    }

    private static double Number(Match m, string group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"mean=(?<mean>[\d.]+)ms .*p99=(?<p99>[\d.]+)ms .*draw-calls=\d+ \(static \d+, max (?<calls>\d+)\)")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"marks alive per frame: .*")]
    private static partial Regex MarksLine();

    [GeneratedRegex(@"fired (?<shots>\d+) shots and killed (?<kills>\d+)")]
    private static partial Regex FightLine();
}
