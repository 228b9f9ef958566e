using System.Diagnostics;
using System.Numerics;
using Navigation.Bench;

// Path queries on four kinds of level (random clutter, rooms and doors, a maze of 2-unit corridors, an open field
// with long walls) at 64, 200 and 512 cells a side (0.25-unit cells). Each line gives the surface's queries per
// second over seeded pairs of mutually reachable points, the same pairs answered by a plain binary-heap A* over the
// surface's cells in this process, the ratio of the two, bytes allocated per query and how long the surface's paths
// are against the plain A* grid optimum. A last line per size times goals inside a room whose doors are closed. At
// 512 cells the figures with targets follow as "name: value unit (target: T, met|MISS)" lines. A last line builds an
// open field of 4,096 cells a side and counts what the first path query allocates for its search buffers, per cell.
//
// Usage: Navigation.Bench [seconds per line] [sizes, comma-separated] [side of the buffer line's field]
double seconds = args.Length > 0 && double.TryParse(args[0], out var s) ? s : 1.0;
int[] sizes = args.Length > 1 ? Array.ConvertAll(args[1].Split(','), int.Parse) : [64, 200, 512];
int bufferSide = args.Length > 2 ? int.Parse(args[2]) : 4096;

foreach (int cells in sizes)
{
    foreach (var kind in Enum.GetValues<MapKind>())
    {
        var map = BenchMap.Create(kind, cells, seed: 11);
        var pairs = map.ReachablePairs(cells >= 512 ? 64 : 256, seed: 5);
        var line = Measure(map, pairs, seconds);
        Console.WriteLine($"{kind,-10} {cells,3}^2: {line.SurfaceQps,9:F0} q/s  plain A* {line.PlainQps,8:F0} q/s  ratio {line.SurfaceQps / line.PlainQps,6:F2}  {line.BytesPerQuery,5:F1} B/q  length vs grid optimum mean {line.MeanLength:F3} max {line.MaxLength:F3}  bad {line.Bad}  ({map.BlockedShare * 100:F0}% blocked, build {map.BuildMs:F0} ms)");
        if (cells == TargetSize) Targets(kind, line);
        if (kind == MapKind.Rooms) Unreachable(map, seconds);
    }
}
SearchBuffers(bufferSide);
return 0;

// The search keeps per-cell state only for what a search can touch; the rest grows with the largest search seen.
static void SearchBuffers(int cells)
{
    var clock = Stopwatch.StartNew();
    var map = BenchMap.Create(MapKind.OpenField, cells, seed: 11);
    var pairs = map.ReachablePairs(8, seed: 5);
    var path = new Platform.Navigation.NavPath();
    map.Surface.SamplePosition(pairs[0].A, 1, out _);
    double buildSeconds = clock.Elapsed.TotalSeconds;
    long gridCells = (long)map.Surface.WidthInCells * map.Surface.DepthInCells;
    long before = GC.GetTotalAllocatedBytes(precise: true);
    map.Surface.CalculatePath(pairs[0].A, pairs[0].B, path);
    long first = GC.GetTotalAllocatedBytes(precise: true) - before;
    before = GC.GetTotalAllocatedBytes(precise: true);
    clock.Restart();
    foreach (var (a, b) in pairs) map.Surface.CalculatePath(a, b, path);
    double msPerQuery = clock.Elapsed.TotalMilliseconds / pairs.Length;
    long later = GC.GetTotalAllocatedBytes(precise: true) - before;
    double perCell = (double)first / gridCells;
    Console.WriteLine($"{"buffers",-10} {cells}^2: first query allocates {first / 1048576.0:F2} MB of search buffers for {gridCells} cells ({perCell:F2} B per cell), the next {pairs.Length} {later / 1048576.0:F1} MB, {msPerQuery:F1} ms a query (surface built in {buildSeconds:F1} s, {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F0} MB heap)");
    // Per cell 16 bytes; the heap and the path buffers are sized by the search, a few kilobytes on an open field.
    Target($"nav.search-buffers-{cells}.bytes-per-cell", perCell, "B", "16 B a cell plus 1 MB for the searched area at most", first <= 16 * gridCells + 1024 * 1024);
}

// At level scale the surface is held to a multiple of the plain A* (which is how it answered before regions and
// jump points), and to answering without allocating.
static void Targets(MapKind kind, Line line)
{
    double wanted = kind switch
    {
        MapKind.Rooms or MapKind.OpenField => 10,
        MapKind.Random => 3,
        _ => 0,
    };
    string name = $"nav.{kind.ToString().ToLowerInvariant()}-{TargetSize}";
    if (wanted > 0) Target($"{name}.speedup-vs-plain-astar", line.SurfaceQps / line.PlainQps, "x", $"at least {wanted:F0} x", line.SurfaceQps >= wanted * line.PlainQps);
    Target($"{name}.bytes-per-query", line.BytesPerQuery, "B", "0 B at most", line.BytesPerQuery <= 0);
}

static void Target(string name, double value, string unit, string target, bool met) =>
    Console.WriteLine($"{name}: {value:F2} {unit} (target: {target}, {(met ? "met" : "MISS")})");

static Line Measure(BenchMap map, (Vector3 A, Vector3 B)[] pairs, double seconds)
{
    var path = new Platform.Navigation.NavPath();
    var plain = new PlainAStar(map);
    double sumRatio = 0, maxRatio = 0;
    int bad = 0;
    foreach (var (a, b) in pairs)
    {
        // Queries run in both directions below; both are checked here.
        for (int dir = 0; dir < 2; dir++)
        {
            var (p, q) = dir == 0 ? (a, b) : (b, a);
            bool complete = map.Surface.CalculatePath(p, q, path);
            float optimum = plain.Find(p, q);
            if (!complete || !map.Valid(path.Corners)) bad++;
            double ratio = optimum > 0 ? path.Length / optimum : 1;
            sumRatio += ratio;
            maxRatio = Math.Max(maxRatio, ratio);
        }
    }

    double surfaceQps = Rate(seconds, () =>
    {
        foreach (var (a, b) in pairs)
        {
            map.Surface.CalculatePath(a, b, path);
            map.Surface.CalculatePath(b, a, path);
        }
        return 2 * pairs.Length;
    }, out double bytes);
    double plainQps = Rate(seconds, () =>
    {
        foreach (var (a, b) in pairs)
        {
            plain.Find(a, b);
            plain.Find(b, a);
        }
        return 2 * pairs.Length;
    }, out _);
    return new Line(surfaceQps, plainQps, bytes, sumRatio / (2 * pairs.Length), maxRatio, bad);
}

static void Unreachable(BenchMap map, double seconds)
{
    var inside = map.SealRoom();
    var outside = Array.FindAll(map.ReachablePairs(80, seed: 9), p => !map.InSealedRoom(p.A));
    var path = new Platform.Navigation.NavPath();
    int partial = 0;
    // The first query after closing the doors pays for bringing the surface up to date; time it apart.
    var clock = Stopwatch.StartNew();
    map.Surface.CalculatePath(outside[0].A, inside, path);
    double firstMs = clock.Elapsed.TotalMilliseconds;
    foreach (var (a, _) in outside)
    {
        map.Surface.CalculatePath(a, inside, path);
        if (path.Status == Platform.Navigation.NavPathStatus.Partial && map.Valid(path.Corners)) partial++;
    }
    double qps = Rate(seconds, () =>
    {
        foreach (var (a, _) in outside) map.Surface.CalculatePath(a, inside, path);
        return outside.Length;
    }, out double bytes);
    map.OpenRoom();
    // Then the steady cost of a door change: close or open the room and answer one query, many times over.
    const int toggles = 20;
    clock.Restart();
    for (int i = 0; i < toggles; i++)
    {
        if (i % 2 == 0) map.SealRoom();
        else map.OpenRoom();
        map.Surface.CalculatePath(outside[0].A, inside, path);
    }
    double toggleMs = clock.Elapsed.TotalMilliseconds / toggles;
    map.OpenRoom();
    Console.WriteLine($"{"unreachable",-10} {map.Cells,3}^2: {1000 / qps,9:F4} ms/query into a sealed room  {bytes,5:F1} B/q  partial and valid {partial}/{outside.Length}  (door change and one query: first {firstMs:F1} ms, then {toggleMs:F2} ms each)");
    if (map.Cells != TargetSize) return;
    Target($"nav.unreachable-{TargetSize}.ms-per-query", 1000 / qps, "ms", "under 0.1 ms", 1000 / qps < 0.1);
    Target($"nav.unreachable-{TargetSize}.bytes-per-query", bytes, "B", "0 B at most", bytes <= 0);
}

static double Rate(double seconds, Func<int> pass, out double bytesPerQuery)
{
    pass();
    long queries = 0;
    // The stopwatch is made before the allocation count starts, so only the queries are counted.
    var clock = new Stopwatch();
    long before = GC.GetAllocatedBytesForCurrentThread();
    clock.Start();
    do queries += pass();
    while (clock.Elapsed.TotalSeconds < seconds);
    clock.Stop();
    bytesPerQuery = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / queries;
    return queries / clock.Elapsed.TotalSeconds;
}

internal static partial class Program
{
    /// <summary>Cells a side of a 128-unit level at the default 0.25-unit cell, where the targets apply.</summary>
    private const int TargetSize = 512;
}

internal readonly record struct Line(double SurfaceQps, double PlainQps, double BytesPerQuery, double MeanLength, double MaxLength, int Bad);
