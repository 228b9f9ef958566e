/*
 * Builds a repeatable physics load and times it. The constructor lays out a floor, pillars and
 * walkers; Advance and MeasureSteps then alternate Drive, which orders the moves, with one fixed
 * physics step, the latter also recording time, allocations and contacts. MeasureQueries times
 * ray, sweep and overlap queries against the scene as the last step left it, pairing each with the
 * same query put directly to Jitter. Layout, headings and query points all draw on one seeded
 * generator, so the order of calls affects the numbers drawn.
 */
using System.Diagnostics;
using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;

namespace Physics.Bench;

/// <summary>
/// Capsule characters on a floor among pillars, each walking by position moves and turning away from the arena's
/// edge, the way the game's characters move.
/// </summary>
internal sealed class CrowdScene
{
    public const int Capsules = 300;
    public const int StaticBoxes = 200;
    public const float Step = 0.02f;
    private const float Half = 30f;

    private readonly Engine _engine;
    private readonly PhysicsWorld _world;
    private readonly IEngineSystem _system;
    private readonly Rigidbody[] _walkers = new Rigidbody[Capsules];
    /// <summary>
    /// Unit vectors in the ground plane, indexed like _walkers.
    /// </summary>
    private readonly Vector3[] _headings = new Vector3[Capsules];
    private readonly Random _random = new(7);

    public CrowdScene(bool multiThreaded)
    {
        _engine = new Engine(7);
        _world = PhysicsWorld.Install(_engine);
        _world.MultiThreaded = multiThreaded;
        _system = _world;

        // The floor's top face lies at y = 0. It counts as one of the StaticBoxes, which is why
        // the pillar loop starts at 1.
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(2 * Half + 4, 1, 2 * Half + 4));
        for (int i = 1; i < StaticBoxes; i++)
        {
            var at = new Vector3(Next(-Half, Half), 1, Next(-Half, Half));
            Box($"pillar {i}", at, new Vector3(Next(0.5f, 2f), 2, Next(0.5f, 2f)));
        }
        for (int i = 0; i < Capsules; i++)
        {
            var obj = _engine.CreateObject($"walker {i}");
            // Rows of 20, using integer division for the row: walker 47 is column 7, row 2, at x =
            // -8, z = -21.2. The last column (x = 28) and last row (z = 25.6) stay inside the line
            // at 29 where Drive turns walkers round.
            obj.Transform.Position = new Vector3(-Half + 1 + i % 20 * 3f, 0.05f, -Half + 1 + i / 20 * 3.9f);
            var capsule = obj.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            var rb = obj.AddComponent<Rigidbody>();
            rb.FreezeRotation = true;
            obj.AddComponent<ContactCounter>();
            _walkers[i] = rb;
            float angle = Next(0, MathF.Tau);
            _headings[i] = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        }
    }

    public PhysicsWorld World => _world;

    public void Advance(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            Drive();
            _system.PhysicsStep(Step);
        }
    }

    /// <summary>When false the walkers stand still, which shows what a step costs without new contacts.</summary>
    public bool Walking = true;

    /// <summary>
    /// Only PhysicsStep is timed, but allocations are counted for the whole process, so those of
    /// worker threads and of Drive are included. Contacts is a static running total, hence the
    /// difference. Needs at least one step, because Summarise averages the samples.
    /// </summary>
    public StepResult MeasureSteps(int steps)
    {
        var ms = new double[steps];
        long contactsBefore = ContactCounter.Contacts;
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < steps; i++)
        {
            Drive();
            long start = Stopwatch.GetTimestamp();
            _system.PhysicsStep(Step);
            ms[i] = Stats.Milliseconds(Stopwatch.GetTimestamp() - start);
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        return Stats.Summarise(ms, allocated) with { ContactsPerStep = (double)(ContactCounter.Contacts - contactsBefore) / steps };
    }

    /// <summary>
    /// Runs lazily: each measurement happens when the caller asks for the next result, so the scene
    /// should not be stepped during the enumeration.
    /// </summary>
    public IEnumerable<QueryResult> MeasureQueries(int count)
    {
        var origins = new Vector3[count];
        var directions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            origins[i] = new Vector3(Next(-Half, Half), 1, Next(-Half, Half));
            float angle = Next(0, MathF.Tau);
            directions[i] = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        }
        // Both lists are shared by all queries of their kind, so once grown they add no
        // allocations of their own.
        var hits = new List<RaycastHit>(64);
        var colliders = new List<Collider>(64);
        var jitter = new JitterQueries(_world.Jitter);
        // Each bridge query must come directly before its Jitter twin, whose name starts with
        // spaces: the report in Program.cs uses both facts to compute the ratio.
        yield return Measure("raycast 20 m", count, i => _world.Raycast(origins[i], directions[i], out _, 20) ? 1 : 0);
        yield return Measure("  straight on Jitter", count, i => jitter.Raycast(origins[i], directions[i], 20));
        yield return Measure("sphere sweep r0.3 10 m", count, i => _world.SphereCastAll(origins[i], 0.3f, directions[i], 10, Platform.Physics.Physics.AllLayers, hits));
        yield return Measure("  straight on Jitter", count, i => jitter.SphereCastAll(origins[i], 0.3f, directions[i], 10));
        yield return Measure("overlap sphere r6", count, i => _world.OverlapSphere(origins[i], 6, Platform.Physics.Physics.AllLayers, colliders));
        yield return Measure("  straight on Jitter", count, i => jitter.OverlapSphere(origins[i], 6));
    }

    private const int Rounds = 5;

    private static QueryResult Measure(string name, int count, Func<int, int> query)
    {
        // Warm-up outside the measurement, so that first-call compilation and list growth weigh
        // less on the figures.
        for (int i = 0; i < Math.Min(count, 2000); i++) query(i);
        // The machine is shared: the best of a few rounds is the figure least disturbed by other work.
        long hits = 0;
        long best = long.MaxValue;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < Rounds; round++)
        {
            hits = 0;
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < count; i++) hits += query(i);
            best = Math.Min(best, Stopwatch.GetTimestamp() - start);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // Time comes from the best round, bytes from all rounds and hits from the last one. A best
        // round of 40 ms over 20000 queries gives 2 us per query.
        return new QueryResult(name, Stats.Milliseconds(best) * 1000 / count, (double)bytes / (count * Rounds), (double)hits / count);
    }

    /// <summary>Each walker moves 0.05 units per step (2.5 units/s) and turns back toward the centre near the edge.</summary>
    private void Drive()
    {
        if (!Walking) return;
        for (int i = 0; i < _walkers.Length; i++)
        {
            var rb = _walkers[i];
            var at = rb.Transform.Position;
            // Past 29 on an axis, the pull toward the centre on that axis exceeds 24 while the
            // random part is at most 5, so the new heading points inward and is never zero before
            // Normalize.
            if (MathF.Abs(at.X) > Half - 1 || MathF.Abs(at.Z) > Half - 1)
                _headings[i] = Vector3.Normalize(Stats.Flat(-at) + new Vector3(Next(-5, 5), 0, Next(-5, 5)));
            rb.MovePosition(at + _headings[i] * 0.05f);
        }
    }

    private void Box(string name, Vector3 at, Vector3 size)
    {
        var obj = _engine.CreateObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    private float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
