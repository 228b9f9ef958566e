/*
 * Measures how the bot fares by starting one game process for each pair of level and seed and
 * reading a single summary line from its output. Run parses the arguments, PlayAll spreads the
 * pairs over parallel workers, and PlayOne turns one process into an Outcome or a problem text.
 * Table and Chart only read the finished list, and both rely on it holding at least one outcome
 * for each level in the range. That is why a single failed run makes PlayAll return null, and Run
 * then stops before writing anything.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// Plays every level of the gameplay scene with the bot, god mode off, once per seed, each run a child process of
/// the game's headless level run, several at a time. Prints one row per level (wins, and the means of time, damage
/// taken, shots and kills, with every seed's outcome) and writes the table and a chart of win rate and damage taken
/// per level beside it.
/// </summary>
public static partial class Playtest
{
    public const string Usage = "usage: Lockdown.Bench playtest [--seeds N (default 5)] [--levels A-B] [--jobs J] [--out DIR (default playtest)]";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Multiline lets the anchors match one line inside longer output. Groups 1 to 6 are level,
    /// outcome, seconds, damage, shots and kills; PlayOne reads them by number, so a new group must
    /// not shift them.
    /// </summary>
    [GeneratedRegex(@"^level (\d+): (won|lost|lost \(time limit\)) in (\d+\.\d) s, damage taken (\d+), shots (\d+), kills (\d+)$", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();

    /// <summary>
    /// TimedOut marks a loss by time limit; a plain loss has both Won and TimedOut false.
    /// </summary>
    private sealed record Outcome(int Level, int Seed, bool Won, bool TimedOut, double Seconds, int Damage, int Shots, int Kills);

    /// <summary>
    /// Returns the exit code: 0 when the files are written, 1 when a run failed, 2 for an unusable
    /// argument.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // The level count comes from loading the scene, so this happens even when --levels later
        // replaces the range.
        int seeds = 5, jobs = Math.Max(1, Environment.ProcessorCount), first = 1, last = LevelCount();
        string outDir = "playtest";
        for (int i = 0; i < args.Count; i++)
        {
            // An option at the end of the list gets an empty value, which fails its guard and ends
            // in the default case with the usage text.
            string value = i + 1 < args.Count ? args[i + 1] : "";
            switch (args[i])
            {
                // The extra i++ steps over the value just used. A failed parse overwrites seeds
                // with 0, which does no harm because the default case returns.
                case "--seeds" when int.TryParse(value, Invariant, out seeds) && seeds > 0: i++; break;
                case "--jobs" when int.TryParse(value, Invariant, out jobs) && jobs > 0: i++; break;
                case "--out" when value.Length > 0: outDir = value; i++; break;
                case "--levels" when TryRange(value, out first, out last): i++; break;
                default:
                    Console.Error.WriteLine($"playtest: cannot use '{args[i]}{(value.Length > 0 ? " " + value : "")}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        var clock = Stopwatch.StartNew();
        var results = PlayAll(first, last, seeds, jobs);
        if (results is null) return 1;
        var table = Table(results, first, last, seeds);
        Console.Write(table);
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "playtest.txt"), table);
        Chart(results, first, last, seeds).Save(Path.Combine(outDir, "playtest.png"));
        Console.WriteLine($"{results.Count} runs in {clock.Elapsed.TotalSeconds:0.0} s of wall-clock time, {jobs} at a time; wrote {Path.Combine(outDir, "playtest.txt")} and {Path.Combine(outDir, "playtest.png")}");
        return 0;
    }

    /// <summary>
    /// Accepts two whole numbers with 1 &lt;= first &lt;= last: "3-7" gives 3 and 7, while "5",
    /// "7-3" and "0-4" are refused.
    /// </summary>
    private static bool TryRange(string text, out int first, out int last)
    {
        var parts = text.Split('-');
        // Both out values need assigning here, since the && chain below may stop before either
        // parse runs.
        first = last = 0;
        return parts.Length == 2 && int.TryParse(parts[0], Invariant, out first) && int.TryParse(parts[1], Invariant, out last) && first >= 1 && last >= first;
    }

    private static int LevelCount()
    {
        var game = new GameHost(captureLog: true);
        game.Load("Gameplay");
        // Single throws unless the scene holds exactly one LevelManager.
        return game.Engine.AllComponents.OfType<LevelManager>().Single().Levels.Length;
    }

    /// <summary>
    /// Outcomes arrive in the order the processes finish, so readers must select by level and sort
    /// by seed themselves. One failure does not stop the other runs, but the whole result is then
    /// null.
    /// </summary>
    private static List<Outcome>? PlayAll(int first, int last, int seeds, int jobs)
    {
        var work = Path.Combine(Path.GetTempPath(), "lockdown-playtest", Guid.NewGuid().ToString("N"));
        // Levels 2 to 4 with 5 seeds make 3 x 5 = 15 runs; seeds count from 1, so the same
        // arguments give the same pairs.
        var runs = from level in Enumerable.Range(first, last - first + 1) from seed in Enumerable.Range(1, seeds) select (level, seed);
        var results = new List<Outcome>();
        string? failure = null;
        try
        {
            Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, run =>
            {
                // Each run has its own data directory, named by level and seed, so processes
                // running side by side do not share files there.
                var outcome = PlayOne(run.level, run.seed, Path.Combine(work, $"{run.level}-{run.seed}"), out var problem);
                // The workers share both the list and the failure text, so the lock covers both.
                // Only the first problem to get here is kept.
                lock (results)
                {
                    if (outcome is not null) results.Add(outcome);
                    else failure ??= problem;
                }
            });
        }
        finally
        {
            // Runs even when a worker throws, so the temporary data does not pile up.
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
        if (failure is not null)
        {
            Console.Error.WriteLine("playtest: " + failure);
            return null;
        }
        return results;
    }

    /// <summary>
    /// Blocks its worker until the game process ends, so the degree of parallelism is also the
    /// number of games running at once.
    /// </summary>
    private static Outcome? PlayOne(int level, int seed, string dataDir, out string problem)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lockdown.dll"));
        foreach (var a in new[] { "--headless", "--level", $"{level}", "--autoplay", "--seed", $"{seed}", "--data-dir", dataDir }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock once the child fills the pipe nobody is
        // reading.
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var m = SummaryLine().Match(output);
        // Exit codes 0 and 1 both count as a played level when the summary line is there; any
        // other code is a failure.
        if (!m.Success || process.ExitCode is not (0 or 1))
        {
            problem = $"level {level} seed {seed} exited with {process.ExitCode} and no summary line: {errors.Result.Trim()}";
            return null;
        }
        problem = "";
        // "won" gives Won; "lost (time limit)" gives TimedOut through the word "time"; "lost"
        // gives neither. The invariant culture reads the decimal point whatever the machine's
        // locale.
        return new Outcome(level, seed, m.Groups[2].Value == "won", m.Groups[2].Value.Contains("time", StringComparison.Ordinal),
            double.Parse(m.Groups[3].Value, Invariant), int.Parse(m.Groups[4].Value, Invariant), int.Parse(m.Groups[5].Value, Invariant), int.Parse(m.Groups[6].Value, Invariant));
    }

    private static string Table(List<Outcome> results, int first, int last, int seeds)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"bot playtest, god mode off, seeds 1-{seeds}; means over the seeds; outcome per seed: W won, L lost, T lost (time limit)");
        text.AppendLine("level  won   time s  damage  shots  kills  seeds");
        for (int level = first; level <= last; level++)
        {
            // Sorting by seed puts the marks in seed order, so with five seeds "WLTWW" says that
            // seed 2 lost and seed 3 ran out of time. Average throws on an empty list, so the
            // level needs an outcome.
            var runs = results.Where(r => r.Level == level).OrderBy(r => r.Seed).ToList();
            string marks = string.Concat(runs.Select(r => r.Won ? 'W' : r.TimedOut ? 'T' : 'L'));
            text.AppendLine(string.Create(Invariant,
                $"{level,5}  {runs.Count(r => r.Won)}/{runs.Count,-2} {runs.Average(r => r.Seconds),7:0.0}  {runs.Average(r => r.Damage),6:0}  {runs.Average(r => r.Shots),5:0}  {runs.Average(r => r.Kills),5:0.0}  {marks}"));
        }
        return text.ToString();
    }

    private static PngCanvas Chart(List<Outcome> results, int first, int last, int seeds)
    {
        int levels = last - first + 1;
        const int left = 70, right = 20, panel = 220, gap = 70, top = 50;
        // Ten levels get columns of 90 pixels; from 38 levels on, the minimum of 24 holds and the
        // picture grows wider instead.
        int column = Math.Max(24, 900 / levels);
        int width = left + levels * column + right, height = top + 2 * panel + gap + 50;
        var background = ((byte)24, (byte)28, (byte)36);
        var ink = ((byte)220, (byte)226, (byte)235);
        var grid = ((byte)52, (byte)58, (byte)70);
        var winColour = ((byte)90, (byte)190, (byte)110);
        var damageColour = ((byte)225, (byte)95, (byte)80);
        var c = new PngCanvas(width, height, background);
        c.DrawText(left, 14, $"BOT PLAYTEST: {seeds} SEEDS PER LEVEL, GOD MODE OFF", ink, 3);

        var winRates = Enumerable.Range(first, levels).Select(l => results.Where(r => r.Level == l).Average(r => r.Won ? 1.0 : 0.0)).ToList();
        var damage = Enumerable.Range(first, levels).Select(l => results.Where(r => r.Level == l).Average(r => r.Damage)).ToList();
        // Rounds the axis up to a multiple of 50, so a highest mean of 120 gives 150. The floor of
        // 10 avoids dividing by zero when no level cost any damage.
        double damageTop = Math.Max(10, Math.Ceiling(damage.Max() / 50) * 50);
        Panel(c, top, "WIN RATE %", winRates, 1.0, "100", winColour);
        Panel(c, top + panel + gap, "MEAN DAMAGE TAKEN", damage, damageTop, damageTop.ToString("0", Invariant), damageColour);
        return c;

        // Draws one bar chart whose baseline lies panel pixels below y. The top 20 pixels are kept
        // for the title, leaving 200 for the bars.
        void Panel(PngCanvas canvas, int y, string title, List<double> values, double max, string maxLabel, (byte, byte, byte) colour)
        {
            canvas.DrawText(left, y, title, ink);
            int baseY = y + panel;
            // Five lines at 0, 50, 100, 150 and 200 pixels above the baseline, that is at each
            // quarter of max.
            for (int k = 0; k <= 4; k++) canvas.FillRect(left, baseY - (panel - 20) * k / 4, levels * column, 1, grid);
            canvas.DrawText(left - 8 - PngCanvas.TextWidth(maxLabel), baseY - (panel - 20) - 4, maxLabel, ink);
            canvas.DrawText(left - 8 - PngCanvas.TextWidth("0"), baseY - 4, "0", ink);
            for (int i = 0; i < values.Count; i++)
            {
                // A win rate of 0.6 with max 1 gives a bar of 120 pixels; the clamp keeps a bar
                // inside its panel.
                int h = (int)Math.Round((panel - 20) * Math.Clamp(values[i] / max, 0, 1));
                // The bar takes the middle two thirds of its column: 15 pixels in and 60 wide when
                // the column is 90.
                canvas.FillRect(left + i * column + column / 6, baseY - h, column * 2 / 3, h, colour);
                string label = (first + i).ToString(Invariant);
                canvas.DrawText(left + i * column + (column - PngCanvas.TextWidth(label)) / 2, baseY + 8, label, ink);
            }
            canvas.DrawText(left + levels * column - PngCanvas.TextWidth("LEVEL"), baseY + 24, "LEVEL", ink);
        }
    }
}
