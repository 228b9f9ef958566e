/*
 * Runs the crowd scene in several set-ups and prints the results. After a warm-up it measures
 * steps single-threaded and multi-threaded, then with a standing crowd, and finally compares
 * bridge queries with direct Jitter ones. Each set-up gets a fresh CrowdScene that is advanced
 * before measuring, so start-up effects stay out of the figures. Stats turns raw timings into the
 * summaries printed here.
 */
using System.Diagnostics;
using System.Numerics;
using Physics.Bench;

// Measures the physics bridge on the reference load: 300 capsule characters walking by position moves among 200
// static boxes. Run with: dotnet run -c Release --project bench/Physics.Bench [-- steps]
int steps = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1000;
Console.WriteLine($"cpu: {CpuModel()}, logical processors: {Environment.ProcessorCount}, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");
Console.WriteLine($"load: {CrowdScene.Capsules} moving capsules, {CrowdScene.StaticBoxes} static boxes, step {CrowdScene.Step} s, {steps} measured steps");
Console.WriteLine();

// A throwaway run first, so the measured runs use fully optimised code.
new CrowdScene(false).Advance(1500);
foreach (bool multiThreaded in new[] { false, true })
{
    var scene = new CrowdScene(multiThreaded);
    scene.Advance(300);
    // Clears garbage from building and settling the scene, so that it is less likely to trigger a
    // collection during the measured steps.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var result = scene.MeasureSteps(steps);
    Console.WriteLine($"{(multiThreaded ? "multi-threaded " : "single-threaded")}: mean {result.Mean:F3} ms, median {result.Median:F3} ms, p95 {result.P95:F3} ms, max {result.Max:F3} ms; allocated {result.BytesPerStep:F1} B/step, {result.ContactsPerStep:F2} contact notifications/step");
}

// The initializer runs after the constructor but before any step, so these walkers never get a
// move order.
var standing = new CrowdScene(false) { Walking = false };
standing.Advance(300);
var still = standing.MeasureSteps(steps);
Console.WriteLine($"standing crowd  : mean {still.Mean:F3} ms, median {still.Median:F3} ms; allocated {still.BytesPerStep:F1} B/step, {still.ContactsPerStep:F2} contact notifications/step");

Console.WriteLine();
var queries = new CrowdScene(false);
queries.Advance(200);
// Each bridge query is followed by the same query straight on the Jitter world; the bridge should stay within 1.5x.
double bridge = 0;
// bridge carries the time of the last bridge row over to the Jitter row that follows: 3 us against
// 2 us prints 1.50x and still counts as met.
foreach (var q in queries.MeasureQueries(20000))
{
    bool straight = q.Name.StartsWith(' ');
    string ratio = straight ? $", bridge/Jitter {bridge / q.MicrosecondsPerQuery:F2}x (target: 1.5x, {(bridge <= 1.5 * q.MicrosecondsPerQuery ? "met" : "MISS")})" : "";
    if (!straight) bridge = q.MicrosecondsPerQuery;
    Console.WriteLine($"{q.Name,-22}: {q.MicrosecondsPerQuery:F2} us/query, allocated {q.BytesPerQuery:F2} B/query, {q.HitsPerQuery:F2} hits/query{ratio}");
}

static string CpuModel()
{
    // A missing /proc/cpuinfo, as outside Linux, raises an IOException and ends up as "unknown",
    // like a file without a model name line.
    try
    {
        var line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
        return line?.Split(':', 2)[1].Trim() ?? "unknown";
    }
    catch (IOException)
    {
        return "unknown";
    }
}

internal readonly record struct StepResult(double Mean, double Median, double P95, double Max, double BytesPerStep, double ContactsPerStep = 0);

internal readonly record struct QueryResult(string Name, double MicrosecondsPerQuery, double BytesPerQuery, double HitsPerQuery);

internal static class Stats
{
    /// <summary>
    /// Needs a non-empty array. With 1000 samples the median is sorted[500], the upper of the
    /// middle two, and p95 is sorted[950]. ContactsPerStep stays 0 for the caller to fill in.
    /// </summary>
    public static StepResult Summarise(double[] ms, long bytes)
    {
        var sorted = ms.Order().ToArray();
        return new StepResult(ms.Average(), sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.95)], sorted[^1], (double)bytes / ms.Length);
    }

    public static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
