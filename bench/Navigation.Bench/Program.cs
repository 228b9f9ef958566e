using System.Diagnostics;
using System.Numerics;
using Platform.Navigation;
using Platform.Physics;
using Platform.SceneGraph;

// Path queries on a 200 x 200-cell level (50 x 50 units at 0.25-unit cells) with about a fifth of the cells
// blocked by randomly placed boxes. Reports queries per second and bytes allocated per query.
const float size = 50f;
const double blockedShare = 0.20;
int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 3;

var engine = new Engine();
var surface = NavSurface.Install(engine);
surface.AgentRadius = 0.25f;
var floor = engine.CreateObject("floor");
floor.Transform.Position = new Vector3(size / 2, -0.5f, size / 2);
floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);

var random = new Random(7);
var from = new Vector3(0.5f, 0, 0.5f);
var to = new Vector3(size - 0.5f, 0, size - 0.5f);
int boxes = 0;
double share = 0;
var build = new Stopwatch();
// Boxes go in a batch at a time until a fifth of the cells (after growing by the agent radius) are not walkable.
while (share < blockedShare)
{
    for (int i = 0; i < 10; i++)
    {
        float w = 0.5f + (float)random.NextDouble(), d = 0.5f + (float)random.NextDouble();
        var c = new Vector3(1 + (float)random.NextDouble() * (size - 2), 1, 1 + (float)random.NextDouble() * (size - 2));
        if (Vector2.Distance(new(c.X, c.Z), new(from.X, from.Z)) < 3 || Vector2.Distance(new(c.X, c.Z), new(to.X, to.Z)) < 3) continue;
        var box = engine.CreateObject("block");
        box.Transform.Position = c;
        box.AddComponent<BoxCollider>().Size = new Vector3(w, 2, d);
        boxes++;
    }
    build.Restart();
    surface.Build();
    build.Stop();
    share = BlockedShare(surface, size);
}

var path = new NavPath();
if (!surface.CalculatePath(from, to, path))
{
    Console.Error.WriteLine("No corner-to-corner path on this layout; pick another seed.");
    return 1;
}
Console.WriteLine($"level: {surface.WidthInCells} x {surface.DepthInCells} cells (floor {size / surface.CellSize:F0} x {size / surface.CellSize:F0} plus the border), {boxes} boxes, {100.0 * share:F1}% of floor cells not walkable (boxes grown by the agent radius {surface.AgentRadius})");
Console.WriteLine($"build: {build.Elapsed.TotalMilliseconds:F1} ms");
Console.WriteLine($"path: {path.Corners.Count} corners, {path.Length:F1} units (straight line {Vector3.Distance(from, to):F1})");

for (int i = 0; i < 200; i++) surface.CalculatePath(from, to, path);

int queries = 0;
long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
int gcBefore = GC.CollectionCount(0);
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds)
{
    for (int i = 0; i < 100; i++)
    {
        surface.CalculatePath(from, to, path);
        surface.CalculatePath(to, from, path);
    }
    queries += 200;
}
clock.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

Console.WriteLine($"corner to corner: {queries / clock.Elapsed.TotalSeconds:F0} queries/s, {clock.Elapsed.TotalMilliseconds * 1000 / queries:F1} us/query");
Console.WriteLine($"allocated: {(double)allocated / queries:F2} bytes/query ({allocated} bytes over {queries} queries, {GC.CollectionCount(0) - gcBefore} gen-0 collections)");

var pairs = new (Vector3 From, Vector3 To)[256];
for (int i = 0; i < pairs.Length; i++)
{
    surface.SamplePosition(new Vector3((float)random.NextDouble() * size, 0, (float)random.NextDouble() * size), 5, out var a);
    surface.SamplePosition(new Vector3((float)random.NextDouble() * size, 0, (float)random.NextDouble() * size), 5, out var b);
    pairs[i] = (a, b);
}
queries = 0;
allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
clock.Restart();
while (clock.Elapsed.TotalSeconds < seconds)
{
    foreach (var (a, b) in pairs) surface.CalculatePath(a, b, path);
    queries += pairs.Length;
}
clock.Stop();
allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
Console.WriteLine($"random pairs: {queries / clock.Elapsed.TotalSeconds:F0} queries/s, {(double)allocated / queries:F2} bytes/query");
return 0;

static double BlockedShare(NavSurface surface, float size)
{
    int blocked = 0, inside = 0;
    for (float z = 0.125f; z < size; z += 0.25f)
    {
        for (float x = 0.125f; x < size; x += 0.25f)
        {
            inside++;
            if (!surface.IsWalkable(new Vector3(x, 0, z))) blocked++;
        }
    }
    return (double)blocked / inside;
}
