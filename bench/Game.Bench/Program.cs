/*
 * Steps the autopilot's firing range through 300 unmeasured frames, then times 3,000 single-frame
 * steps, prints their spread and allocations, and ends with the large static scenes. With
 * "enemies" as the first argument, the enemy combat benchmark runs instead.
 */
using System.Diagnostics;
using Platform.Scenes;

if (args.Length > 0 && args[0] == "enemies") { EnemyCombatBenchmark.Run(); return; }
// Whole headless frames of the firing range with the autopilot playing: engine, physics, weapons, projectiles,
// navigation and animation together, without drawing. Wall-clock time is fine here; tests never measure it.
const int warmup = 300;
const int measured = 3000;

var game = new GameHost(seed: 1, captureLog: true);
game.Engine.Input.AddDevice(new RangeAutoplay());
game.Load("firing-range");
game.Step(warmup);

// Allocated before the byte counter is read, so the array's own 24,000 bytes stay out of the
// per-frame figure.
var times = new double[measured];
// Counts this thread only; what other threads allocate during a step is not included.
long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
int gen0 = GC.CollectionCount(0);
var clock = new Stopwatch();
for (int i = 0; i < measured; i++)
{
    clock.Restart();
    game.Step(1);
    times[i] = clock.Elapsed.TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
// Ascending order turns indexes into percentiles: the median is times[1500], p95 times[2850], the
// maximum the last entry.
Array.Sort(times);

Console.WriteLine($"cpu: {Environment.ProcessorCount} logical processors, .NET {Environment.Version}");
Console.WriteLine($"scene: firing range with the autopilot, {game.Host.CountObjects()} objects at the end, frame {HeadlessHost.DefaultFrameTime * 1000:0.##} ms of game time");
Console.WriteLine($"frame: mean {times.Average():0.000} ms, median {times[measured / 2]:0.000} ms, p95 {times[(int)(measured * 0.95)]:0.000} ms, max {times[^1]:0.000} ms");
Console.WriteLine($"allocated: {allocated / (double)measured:0} B/frame, {GC.CollectionCount(0) - gen0} gen-0 collections over {measured} frames");
Console.WriteLine($"log lines other than information: {game.Engine.Log.Entries.Count(e => e.Level != Platform.Diagnostics.LogLevel.Info)}");
LargeSceneBench.Print();
