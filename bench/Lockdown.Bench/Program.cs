using System.Reflection;

// Whole-game benchmarks, headless: "game" runs every scene of this assembly (see IGameBenchmark), or name some to
// run only those; "playtest" plays every level with the bot (see Playtest). Wall-clock time is fine here; tests
// never measure it.
var benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IGameBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IGameBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Order).ThenBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length > 0 && args[0] == "playtest") return Playtest.Run(args[1..]);

if (args.Length == 0 || args[0] != "game")
{
    Console.Error.WriteLine("usage: Lockdown.Bench game [NAME...]");
    Console.Error.WriteLine(Playtest.Usage);
    Console.Error.WriteLine("benchmarks: " + string.Join(", ", benchmarks.Select(b => b.Name)));
    return 2;
}

var chosen = args.Length > 1 ? benchmarks.Where(b => args.Skip(1).Contains(b.Name)).ToList() : benchmarks;
if (chosen.Count == 0)
{
    Console.Error.WriteLine("no benchmark of that name; benchmarks: " + string.Join(", ", benchmarks.Select(b => b.Name)));
    return 2;
}

var report = new BenchReport(Console.Out);
report.Note($"cpu: {Environment.ProcessorCount} logical processors, .NET {Environment.Version}, server GC {System.Runtime.GCSettings.IsServerGC}");
var total = System.Diagnostics.Stopwatch.StartNew();
foreach (var benchmark in chosen)
{
    report.Note(benchmark.Name);
    var one = System.Diagnostics.Stopwatch.StartNew();
    benchmark.Run(report);
    report.Note($"{benchmark.Name}: {one.Elapsed.TotalSeconds:0.0} s");
}
report.Note($"total: {total.Elapsed.TotalSeconds:0.0} s for {string.Join(" ", chosen.Select(b => b.Name))}");
return 0;
