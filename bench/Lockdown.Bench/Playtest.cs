/*
 * Run parses the options, then PlayAll starts the child processes through PlayOne, and the
 * resulting Outcome list feeds both Table and Chart. No game state is shared with the children: a
 * run's result comes back as a summary line on standard output, read with SummaryLine. PlayAll
 * returns either the full grid of configuration, level and seed or null, and Table and Chart
 * depend on that, since they average and look up outcomes without checking for gaps. Outcomes
 * arrive in completion order, so the reports select them by configuration, level and seed, never
 * by position.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// Plays every level of the gameplay scene with a bot, god mode off, once per seed and per configuration
/// (difficulty and bot), each run a child process of the game's headless level run, a few at a time. The seeds are
/// drawn fresh each time (and printed, so <c>--seed-list</c> plays them again); every configuration plays the same
/// seeds. Prints one row per level with each configuration's wins and mean damage taken side by side, the win rate
/// and damage of each group of five levels, and every seed's outcome, and writes the table and a chart of win rate
/// and damage taken per level beside it.
/// </summary>
public static partial class Playtest
{
    /// <summary>
    /// Program prints this too when its own arguments are unusable. The defaults named here are
    /// literals in Run, so change both together.
    /// </summary>
    public const string Usage = "usage: Lockdown.Bench playtest [--seeds N (default 5) | --seed-list A,B,...] [--levels A-B] [--jobs J] " +
                                "[--difficulty easy|normal|hard] [--bot full|human] [--all (normal-full, normal-human and easy-human)] [--out DIR (default playtest)]";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The configurations <c>--all</c> sets side by side.</summary>
    private static readonly Config[] All = [new("normal", "full"), new("normal", "human"), new("easy", "human")];

    /// <summary>
    /// Multiline lets the summary sit anywhere among the child's output lines. PlayOne reads the
    /// groups by position, so adding or moving one means changing it as well. For "level 7: lost
    /// (time limit) in 90.0 s, damage taken 85, shots 40, kills 3", plain "lost" is tried first,
    /// fails because " in" does not follow, and the longer alternative matches.
    /// </summary>
    [GeneratedRegex(@"^level (\d+): (won|lost|lost \(time limit\)) in (\d+\.\d) s, damage taken (\d+), shots (\d+), kills (\d+)$", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();

    /// <summary>
    /// Being a record, it compares by value, which the filters in Table and Chart rely on when they
    /// test r.Config == config.
    /// </summary>
    private sealed record Config(string Difficulty, string Bot)
    {
        /// <summary>
        /// Serves as column heading, legend name and part of a run's data directory name, so it has
        /// to stay distinct per configuration and valid in a path.
        /// </summary>
        public override string ToString() => $"{Difficulty}-{Bot}";
    }

    private sealed record Outcome(Config Config, int Level, int Seed, bool Won, bool TimedOut, double Seconds, int Damage, int Shots, int Kills);

    /// <summary>
    /// Returns 0 when the reports are written, 1 when a run gave no usable result and 2 when the
    /// arguments cannot be used.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // A few at a time by default: the machine is shared, and each run is a whole process.
        int count = 5, jobs = Math.Max(1, Environment.ProcessorCount / 4), first = 1, last = LevelCount();
        string outDir = "playtest";
        string? difficulty = null, bot = null;
        bool all = false;
        List<int>? seedList = null;
        for (int i = 0; i < args.Count; i++)
        {
            // A missing value becomes the empty string, which fails the guard of every option that
            // needs one, so "--seeds" at the end lands in the default case just as "--seeds 0"
            // does. Options that take a value advance i past it; --all does not.
            string value = i + 1 < args.Count ? args[i + 1] : "";
            switch (args[i])
            {
                case "--seeds" when int.TryParse(value, Invariant, out count) && count > 0: i++; break;
                case "--seed-list" when TrySeeds(value, out seedList): i++; break;
                case "--jobs" when int.TryParse(value, Invariant, out jobs) && jobs > 0: i++; break;
                case "--out" when value.Length > 0: outDir = value; i++; break;
                case "--levels" when TryRange(value, out first, out last): i++; break;
                case "--difficulty" when value is "easy" or "normal" or "hard": difficulty = value; i++; break;
                case "--bot" when value is "full" or "human": bot = value; i++; break;
                case "--all": all = true; break;
                default:
                    Console.Error.WriteLine($"playtest: cannot use '{args[i]}{(value.Length > 0 ? " " + value : "")}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (all && (difficulty is not null || bot is not null))
        {
            Console.Error.WriteLine("playtest: --all plays its three configurations; leave out --difficulty and --bot");
            return 2;
        }
        Config[] configs = all ? All : [new(difficulty ?? "normal", bot ?? "full")];
        // An explicit list wins over --seeds, whichever came first on the command line.
        var seeds = seedList ?? FreshSeeds(count);
        // Printed before playing starts, so the seeds are known even when a run fails and no table
        // is written.
        Console.WriteLine($"seeds {string.Join(",", seeds)} (--seed-list {string.Join(",", seeds)} plays them again)");
        var clock = Stopwatch.StartNew();
        var results = PlayAll(configs, first, last, seeds, jobs);
        if (results is null) return 1;
        var table = Table(results, configs, first, last, seeds);
        Console.Write(table);
        // Has to come before both writes, as neither File.WriteAllText nor the path building
        // creates the directory; an existing one is left as it is.
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, "playtest.txt"), table);
        Chart(results, configs, first, last, seeds.Count).Save(Path.Combine(outDir, "playtest.png"));
        Console.WriteLine($"{results.Count} runs in {clock.Elapsed.TotalSeconds:0.0} s of wall-clock time, {jobs} at a time; wrote {Path.Combine(outDir, "playtest.txt")} and {Path.Combine(outDir, "playtest.png")}");
        return 0;
    }

    private static List<int> FreshSeeds(int count)
    {
        // The set keeps the seeds distinct: Table finds an outcome by its seed with Single, and
        // PlayAll names data directories by seed. The upper bound of Next is exclusive, so values
        // run from 1 to 999,999.
        var seeds = new HashSet<int>();
        while (seeds.Count < count) seeds.Add(Random.Shared.Next(1, 1_000_000));
        return [.. seeds];
    }

    /// <summary>
    /// One part that is not an integer rejects the whole list, so "3,,5" and the empty string both
    /// fail, the latter because Split still yields one empty part.
    /// </summary>
    private static bool TrySeeds(string text, out List<int>? seeds)
    {
        seeds = [];
        foreach (var part in text.Split(','))
        {
            if (!int.TryParse(part, Invariant, out int seed)) return false;
            seeds.Add(seed);
        }
        return seeds.Count > 0;
    }

    /// <summary>
    /// Accepts "3-7" and the single level "4-4"; "5" has too few parts, "-1-4" splits into three,
    /// and "7-3" fails the order check.
    /// </summary>
    private static bool TryRange(string text, out int first, out int last)
    {
        var parts = text.Split('-');
        // The && chain can stop before either TryParse assigns its out parameter, so both need a
        // value first.
        first = last = 0;
        return parts.Length == 2 && int.TryParse(parts[0], Invariant, out first) && int.TryParse(parts[1], Invariant, out last) && first >= 1 && last >= first;
    }

    /// <summary>
    /// Loads the scene in this process just to read the length of the level array. Single throws
    /// unless the scene holds exactly one LevelManager.
    /// </summary>
    private static int LevelCount()
    {
        var game = new GameHost(captureLog: true);
        game.Load("Gameplay");
        return game.Engine.AllComponents.OfType<LevelManager>().Single().Levels.Length;
    }

    private static List<Outcome>? PlayAll(Config[] configs, int first, int last, List<int> seeds, int jobs)
    {
        // The fresh GUID keeps playtests running at the same time out of each other's data.
        var work = Path.Combine(Path.GetTempPath(), "lockdown-playtest", Guid.NewGuid().ToString("N"));
        var runs = from config in configs from level in Enumerable.Range(first, last - first + 1) from seed in seeds select (config, level, seed);
        var results = new List<Outcome>();
        string? failure = null;
        try
        {
            // Each worker blocks on its child process, so the degree of parallelism is also the
            // cap on children alive at once. A failed run does not stop the others. ForEach
            // returns after the last one, which is why results and failure are read below without
            // the lock.
            Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, run =>
            {
                var outcome = PlayOne(run.config, run.level, run.seed, Path.Combine(work, $"{run.config}-{run.level}-{run.seed}"), out var problem);
                // List is not safe for concurrent adds; the same lock makes the first failure
                // recorded the one that is kept.
                lock (results)
                {
                    if (outcome is not null) results.Add(outcome);
                    else failure ??= problem;
                }
            });
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
        if (failure is not null)
        {
            Console.Error.WriteLine("playtest: " + failure);
            return null;
        }
        return results;
    }

    private static Outcome? PlayOne(Config config, int level, int seed, string dataDir, out string problem)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lockdown.dll"));
        foreach (var a in new[] { "--headless", "--level", $"{level}", "--autoplay", "--bot", config.Bot, "--difficulty", config.Difficulty, "--seed", $"{seed}", "--data-dir", dataDir })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock, with the child stuck on a full error
        // pipe and this side waiting for output.
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var m = SummaryLine().Match(output);
        // Exit codes 0 and 1 both count as a played run, and the summary line, not the code,
        // decides whether it was won. Any other code is a failure even if a summary was printed.
        if (!m.Success || process.ExitCode is not (0 or 1))
        {
            problem = $"{config} level {level} seed {seed} exited with {process.ExitCode} and no summary line: {errors.Result.Trim()}";
            return null;
        }
        problem = "";
        // Of the three results the pattern allows, "time" occurs just in "lost (time limit)", so a
        // timed-out run is never also a won one.
        return new Outcome(config, level, seed, m.Groups[2].Value == "won", m.Groups[2].Value.Contains("time", StringComparison.Ordinal),
            double.Parse(m.Groups[3].Value, Invariant), int.Parse(m.Groups[4].Value, Invariant), int.Parse(m.Groups[5].Value, Invariant), int.Parse(m.Groups[6].Value, Invariant));
    }

    private static string Table(List<Outcome> results, Config[] configs, int first, int last, List<int> seeds)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"bot playtest, god mode off, seeds {string.Join(",", seeds)}; per configuration: wins, mean damage taken, mean time in s");
        text.Append("level");
        foreach (var config in configs) text.Append(CultureInfo.InvariantCulture, $"  {config,-22}");
        text.AppendLine();
        for (int level = first; level <= last; level++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{level,5}");
            foreach (var config in configs)
            {
                var runs = Runs(config, level);
                text.Append(string.Create(Invariant, $"  {runs.Count(r => r.Won),2}/{runs.Count,-2} {runs.Average(r => r.Damage),6:0} {runs.Average(r => r.Seconds),7:0.0}     "));
            }
            text.AppendLine();
        }
        text.Append("levels");
        foreach (var config in configs) text.Append(CultureInfo.InvariantCulture, $"  {config + ": won %, damage",-32}");
        text.AppendLine();
        // Groups count from the first level played, not from multiples of five: levels 3-14 give
        // 3-7, 8-12 and a short 13-14.
        for (int group = first; group <= last; group += 5)
        {
            int end = Math.Min(last, group + 4);
            text.Append(CultureInfo.InvariantCulture, $"{group,2}-{end,-3}");
            foreach (var config in configs)
            {
                // Pools the runs of the group's levels: five levels with five seeds make 25 runs,
                // and 20 wins among them print as 80 %.
                var runs = results.Where(r => r.Config == config && r.Level >= group && r.Level <= end).ToList();
                text.Append(string.Create(Invariant, $"  {100.0 * runs.Count(r => r.Won) / runs.Count,5:0} % {runs.Average(r => r.Damage),6:0}                  "));
            }
            text.AppendLine();
        }
        text.AppendLine("outcome per seed, in the order above: W won, L lost, T lost (time limit)");
        for (int level = first; level <= last; level++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{level,5}");
            foreach (var config in configs)
            {
                var runs = Runs(config, level);
                // Walks the seeds in the order of the heading, not of completion: a win, a
                // time-out and a loss read "WTL". The "is var r" test always matches and merely
                // names the outcome for both conditions.
                text.Append(CultureInfo.InvariantCulture, $"  {config}: {string.Concat(seeds.Select(seed => runs.Single(r => r.Seed == seed) is var r && r.Won ? 'W' : r.TimedOut ? 'T' : 'L'))}");
            }
            text.AppendLine();
        }
        return text.ToString();

        List<Outcome> Runs(Config config, int level) => results.Where(r => r.Config == config && r.Level == level).ToList();
    }

    private static PngCanvas Chart(List<Outcome> results, Config[] configs, int first, int last, int seeds)
    {
        int levels = last - first + 1;
        const int left = 70, right = 20, panel = 220, gap = 70, top = 70;
        // Shares 900 pixels among the levels but never goes below 12 per configuration plus 12.
        // One configuration over 20 levels gets 45; three over 30 levels get 48 rather than 30,
        // and the image grows wider instead.
        int column = Math.Max(12 * configs.Length + 12, 900 / levels);
        int width = left + levels * column + right, height = top + 2 * panel + gap + 50;
        var background = ((byte)24, (byte)28, (byte)36);
        var ink = ((byte)220, (byte)226, (byte)235);
        var grid = ((byte)52, (byte)58, (byte)70);
        (byte, byte, byte)[] colours = [(90, 190, 110), (225, 95, 80), (90, 150, 230), (230, 190, 70)];
        var c = new PngCanvas(width, height, background);
        c.DrawText(left, 14, $"BOT PLAYTEST: {seeds} SEEDS PER LEVEL, GOD MODE OFF", ink, 3);
        int legend = left;
        for (int k = 0; k < configs.Length; k++)
        {
            string name = configs[k].ToString().ToUpperInvariant();
            c.FillRect(legend, 44, 12, 12, colours[k % colours.Length]);
            c.DrawText(legend + 18, 46, name, ink);
            legend += 18 + PngCanvas.TextWidth(name) + 24;
        }
        // Indexed by configuration, then by level minus first, the layout Panel expects. Averaging
        // 1 for a win and 0 otherwise gives a fraction, hence the maximum of 1.0 passed below
        // beside the label "100".
        var winRates = configs.Select(config => Enumerable.Range(first, levels).Select(l => results.Where(r => r.Config == config && r.Level == l).Average(r => r.Won ? 1.0 : 0.0)).ToList()).ToList();
        var damage = configs.Select(config => Enumerable.Range(first, levels).Select(l => results.Where(r => r.Config == config && r.Level == l).Average(r => r.Damage)).ToList()).ToList();
        // Rounds the highest mean up to a multiple of 50, so 130 gives an axis to 150. The floor
        // of 10 keeps Panel from dividing by zero when no damage was taken.
        double damageTop = Math.Max(10, Math.Ceiling(damage.SelectMany(d => d).Max() / 50) * 50);
        Panel(c, top, "WIN RATE %", winRates, 1.0, "100");
        Panel(c, top + panel + gap, "MEAN DAMAGE TAKEN", damage, damageTop, damageTop.ToString("0", Invariant));
        return c;

        void Panel(PngCanvas canvas, int y, string title, List<List<double>> series, double max, string maxLabel)
        {
            canvas.DrawText(left, y, title, ink);
            int baseY = y + panel;
            // Five lines at quarters of the 200 pixel plot height; the top 20 pixels of the panel
            // are left for the title.
            for (int k = 0; k <= 4; k++) canvas.FillRect(left, baseY - (panel - 20) * k / 4, levels * column, 1, grid);
            canvas.DrawText(left - 8 - PngCanvas.TextWidth(maxLabel), baseY - (panel - 20) - 4, maxLabel, ink);
            canvas.DrawText(left - 8 - PngCanvas.TextWidth("0"), baseY - 4, "0", ink);
            // Three quarters of the column is split among the series: a 48 pixel column with three
            // gives bars of 12.
            int bar = Math.Max(3, (column - column / 4) / series.Count);
            for (int i = 0; i < levels; i++)
            {
                for (int k = 0; k < series.Count; k++)
                {
                    // A win rate of 0.6 becomes 120 pixels. The clamp keeps a bar inside the plot
                    // area.
                    int h = (int)Math.Round((panel - 20) * Math.Clamp(series[k][i] / max, 0, 1));
                    // An eighth of the column is left free before the first bar, and drawing one
                    // pixel less than the bar's share separates neighbours.
                    canvas.FillRect(left + i * column + column / 8 + k * bar, baseY - h, bar - 1, h, colours[k % colours.Length]);
                }
                string label = (first + i).ToString(Invariant);
                canvas.DrawText(left + i * column + (column - PngCanvas.TextWidth(label)) / 2, baseY + 8, label, ink);
            }
            canvas.DrawText(left + levels * column - PngCanvas.TextWidth("LEVEL"), baseY + 24, "LEVEL", ink);
        }
    }
}
