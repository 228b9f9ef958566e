/*
 * Times the same moving bodies in two scenes, BridgeScene on the engine and RawScene on Jitter
 * alone, and reports the ratio of their median step times. Both take their boxes, walkers and
 * shots from Layout and seed their random numbers alike, so the loads stay comparable. Each
 * Measure call repeats one cycle: Drive moves walkers and replaces spent shots, then one step runs
 * and its time is kept. Run alternates the two scenes batch by batch, first to warm up and then to
 * collect figures, and repeats a shorter round with worker threads.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Physics;
using Platform.SceneGraph;

/// <summary>
/// What the physics bridge adds to a step: a firefight's bodies (50 static boxes, 300 walking capsules, about 900
/// shots in flight, pooled and respawned as they run out of range or hit something) stepped through the bridge, and
/// the same bodies with the same world settings stepped on a bare Jitter world, side by side in one process. Both
/// drive their bodies the same way between steps; only the step itself is timed. The bare world steps its shots
/// plainly: swept by Jitter's own continuous collision they would cost it several times its whole step, so the
/// bridge's sweeps are part of what it is held to.
/// </summary>
public sealed class PhysicsBenchmark : IGameBenchmark
{
    /// <summary>
    /// Five of these are the floor and walls, the other 45 the pillars in three rows of 15. A count
    /// above 50 would open a fourth row at z = 8, where the front walkers of one team stand.
    /// </summary>
    private const int Statics = 50;
    private const int Capsules = 300;
    private const int ShotsInFlight = 900;
    /// <summary>
    /// Used as the bridge's frame length, as Jitter's step length and to turn walking speed into
    /// distance, so both scenes advance equally. At 40 units per second a shot covers 0.8 per step
    /// and passes its range of 25 after about 32 steps.
    /// </summary>
    private const float Step = 0.02f;
    private const float ShotSpeed = 40f;
    private const float ShotRange = 25f;
    private const int ShotLayer = 11;
    private const int BodyLayer = 10;

    private const int Batch = 250;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(8);
    private const int MinimumWarmupBatches = 4;
    private const int MeasuredBatches = 8;

    /// <summary>
    /// The enemy benchmark has position 30 too; ties go by name, so "enemies" comes before
    /// "physics".
    /// </summary>
    public int Order => 30;

    public string Name => "physics";

    public void Run(BenchReport report)
    {
        var bridge = new BridgeScene();
        var raw = new RawScene();
        // Warmed up for the full time, or until both medians hold within 3% of the batch before.
        var warm = Stopwatch.StartNew();
        // Comparisons with NaN are false, so the first batch can't count as settled.
        double lastBridge = double.NaN, lastRaw = double.NaN;
        // The time is checked only between batches, so the last one may run past the limit.
        for (int batch = 1; warm.Elapsed < Warmup; batch++)
        {
            double b = Median(bridge.Measure(Batch));
            double r = Median(raw.Measure(Batch));
            // Both sides must hold in the same batch. With a bridge median of 2.00 ms after 2.05
            // ms, the change of 0.05 is within 3% (0.06) and passes; after 2.10 ms it would not.
            bool settled = Math.Abs(b - lastBridge) <= 0.03 * b && Math.Abs(r - lastRaw) <= 0.03 * r;
            lastBridge = b;
            lastRaw = r;
            if (settled && batch >= MinimumWarmupBatches) break;
        }
        var warmedUp = warm.Elapsed;
        var bridgeTimes = new List<double>();
        var rawTimes = new List<double>();
        // Short alternating batches spread a slow spell of the machine over both sides, where one
        // long run each could put it all on one. Each side ends with 8 x 250 = 2000 samples.
        for (int i = 0; i < MeasuredBatches; i++)
        {
            bridgeTimes.AddRange(bridge.Measure(Batch));
            rawTimes.AddRange(raw.Measure(Batch));
        }
        double bridgeMedian = Median(bridgeTimes);
        double rawMedian = Median(rawTimes);
        report.Note($"physics: warmed up {warmedUp.TotalSeconds:F1} s, then {MeasuredBatches} batches of {Batch} steps each; {bridge.Flying} shots in flight in the bridge, {raw.Flying} on bare Jitter");
        report.Info("physics.step.bridge.median", bridgeMedian, "ms");
        report.Info("physics.step.raw-jitter.median", rawMedian, "ms");
        // The one figure here with a limit: medians of 0.9 ms and 0.6 ms give 1.50, the highest
        // ratio that still meets it. The threaded figures below are information only.
        report.AtMost("physics.step.vs-raw-jitter", bridgeMedian / rawMedian, "", 1.5, "0.00");

        // The same pair on worker threads, for what the threads buy each side; warmed up briefly, as the code is hot.
        var bridgeThreaded = new BridgeScene(multiThreaded: true);
        var rawThreaded = new RawScene(multiThreaded: true);
        bridgeThreaded.Measure(Batch);
        rawThreaded.Measure(Batch);
        // The lists are reused, which works because the single-threaded medians were already taken
        // from them.
        bridgeTimes.Clear();
        rawTimes.Clear();
        for (int i = 0; i < MeasuredBatches / 2; i++)
        {
            bridgeTimes.AddRange(bridgeThreaded.Measure(Batch));
            rawTimes.AddRange(rawThreaded.Measure(Batch));
        }
        double bridgeThreadedMedian = Median(bridgeTimes);
        double rawThreadedMedian = Median(rawTimes);
        report.Info("physics.step.mt.bridge.median", bridgeThreadedMedian, "ms");
        report.Info("physics.step.mt.raw-jitter.median", rawThreadedMedian, "ms");
        report.Info("physics.step.mt.vs-raw-jitter", bridgeThreadedMedian / rawThreadedMedian, "", "0.00");
        // Single-threaded time over threaded time on the bridge, so a value below 1 means the
        // threads cost more than they gain.
        report.Info("physics.step.mt.speed-up", bridgeMedian / bridgeThreadedMedian, "x", "0.00");
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's own list, so the samples lose their order in time. An even count
        // gives the upper of the two middle values (index 125 of 250), and an empty list would
        // throw.
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Two lines of walkers facing each other across a walled floor with pillars, each shot fired from a
    /// walker's position across the field; both scenes draw the same sequence.</summary>
    private static class Layout
    {
        public const float HalfX = 60;
        public const float HalfZ = 14;

        public static IEnumerable<(Vector3 At, Vector3 Size)> Boxes()
        {
            yield return (new Vector3(0, -0.25f, 0), new Vector3(2 * HalfX, 0.5f, 2 * HalfZ));
            yield return (new Vector3(0, 1, HalfZ), new Vector3(2 * HalfX, 2, 0.5f));
            yield return (new Vector3(0, 1, -HalfZ), new Vector3(2 * HalfX, 2, 0.5f));
            yield return (new Vector3(HalfX, 1, 0), new Vector3(0.5f, 2, 2 * HalfZ));
            yield return (new Vector3(-HalfX, 1, 0), new Vector3(0.5f, 2, 2 * HalfZ));
            for (int i = 0; i < Statics - 5; i++)
            {
                // Fifteen columns 8 apart, from x = -56 to 56: (120 - 8) / 14 = 8.
                float x = -HalfX + 4 + i % 15 * ((2 * HalfX - 8) / 14f);
                // Integer division makes the row number, so i = 0, 15 and 30 start the rows at z =
                // -4, 0 and 4.
                float z = (i / 15 - 1) * 4f;
                yield return (new Vector3(x, 1, z), new Vector3(1, 2, 1));
            }
        }

        /// <summary>Where a walker stands at first (the capsule's foot) and the way it walks along its line.</summary>
        public static (Vector3 Foot, float Heading) Walker(int i)
        {
            // Even indices form the team at negative z, odd ones the team at positive z. Shot
            // reads the side from the same parity, so the two must change together.
            int team = i % 2;
            int inTeam = i / 2;
            float x = -HalfX + 2 + inTeam % 75 * 1.55f;
            // Each team of 150 fills two rows of 75, at 8 and 9.6 from the middle line. Neighbours
            // in a row start out in opposite directions.
            float z = (8 + inTeam / 75 * 1.6f) * (team == 0 ? -1 : 1);
            return (new Vector3(x, 0.02f, z), inTeam % 2 == 0 ? 1 : -1);
        }

        /// <summary>The walker moves 0.04 per step along its line and turns back at the ends.</summary>
        public static Vector3 Walk(Vector3 at, ref float heading)
        {
            // The heading is set from the side the walker is on, not flipped, so one that stays
            // beyond the limit for several steps keeps walking inward instead of turning at each
            // step.
            if (MathF.Abs(at.X) > HalfX - 2) heading = -MathF.Sign(at.X);
            return new Vector3(heading * 2f, 0, 0);
        }

        /// <summary>A shot from the shooter's chest toward the other line, a little aside.</summary>
        public static (Vector3 From, Vector3 Velocity) Shot(Vector3 shooterFoot, int shooter, Random random)
        {
            float toward = shooter % 2 == 0 ? 1 : -1;
            // The sideways part lies between -0.5 and 0.5 against 1 forward, so a shot strays at
            // most about 27 degrees. It has no vertical part and gravity is off for shots, so it
            // flies level.
            var direction = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, 0, toward));
            // The start lies 0.6 out from the shooter's axis, more than the capsule and shot radii
            // together (0.4 + 0.07), so a shot doesn't begin inside its own shooter.
            return (shooterFoot + new Vector3(0, 1.3f, 0) + direction * 0.6f, direction * ShotSpeed);
        }
    }

    internal sealed class BridgeScene
    {
        private readonly Engine _engine;
        private readonly SpawnPool _pool;
        private readonly SceneObject _shotTemplate;
        private readonly Rigidbody[] _walkers = new Rigidbody[Capsules];
        private readonly float[] _headings = new float[Capsules];
        private readonly List<(Rigidbody Body, Vector3 From, Vector3 Velocity)> _shots = [];
        private readonly Random _random = new(11);
        private readonly StepClock _start = new(), _stop = new();
        private int _nextShooter;

        public BridgeScene(bool multiThreaded = false)
        {
            _engine = new Engine(11);
            // The two clocks must be added on either side of the physics world, since their place
            // among the systems is what brackets the step. Moving one would time the wrong work.
            _engine.AddSystem(_start);
            var physics = PhysicsWorld.Install(_engine);
            physics.MultiThreaded = multiThreaded;
            _engine.AddSystem(_stop);
            // Counterpart of the broad-phase filter in RawScene. Without it the bridge alone would
            // handle contacts between shots, and the ratio would mean nothing.
            physics.IgnoreLayerCollision(ShotLayer, ShotLayer);
            _pool = SpawnPool.Of(_engine);
            int n = 0;
            foreach (var (at, size) in Layout.Boxes())
            {
                var box = _engine.CreateObject("box " + n++);
                box.Transform.Position = at;
                box.AddComponent<BoxCollider>().Size = size;
            }
            for (int i = 0; i < Capsules; i++)
            {
                var (foot, heading) = Layout.Walker(i);
                var walker = _engine.CreateObject("walker " + i);
                walker.Layer = BodyLayer;
                walker.Transform.Position = foot;
                var capsule = walker.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.4f;
                capsule.Height = 1.8f;
                capsule.Center = new Vector3(0, 0.9f, 0);
                var rb = walker.AddComponent<Rigidbody>();
                rb.Mass = 70;
                rb.FreezeRotation = true;
                _walkers[i] = rb;
                _headings[i] = heading;
            }
            // The template waits under an inactive parent, as a level's originals do.
            var store = _engine.CreateObject("store");
            store.SetActive(false);
            _shotTemplate = _engine.CreateObject("shot");
            // Parented before its collider and body are added, so these join an object that is
            // already inactive through its parent.
            _shotTemplate.Transform.SetParent(store.Transform);
            _shotTemplate.Layer = ShotLayer;
            _shotTemplate.AddComponent<SphereCollider>().Radius = 0.07f;
            var shot = _shotTemplate.AddComponent<Rigidbody>();
            shot.Mass = 0.2f;
            shot.UseGravity = false;
            shot.ContinuousCollision = true;
            // One frame runs here so that the work of the first frame stays out of the samples.
            _engine.Frame(Step);
        }

        /// <summary>
        /// Zero until the first Drive, which fills the list; 900 after each one.
        /// </summary>
        public int Flying => _shots.Count;

        public List<double> Measure(int steps)
        {
            var times = new List<double>(steps);
            for (int i = 0; i < steps; i++)
            {
                Drive();
                _engine.Frame(Step);
                // Drive and the rest of the frame fall outside the two stamps. Each clock keeps
                // only its latest time, so a frame is expected to run one physics step.
                times.Add(_stop.At - _start.At);
            }
            return times;
        }

        private void Drive()
        {
            for (int i = 0; i < _walkers.Length; i++)
            {
                var rb = _walkers[i];
                // The heading is passed by reference into the array, so a turn made in Walk lasts
                // to the next step.
                rb.MovePosition(rb.Transform.Position + Layout.Walk(rb.Transform.Position, ref _headings[i]) * Step);
            }
            // Runs backwards because a removed entry is filled with the last one. With 900 shots,
            // removing index 10 moves shot 899 there, and that one was already checked.
            for (int i = _shots.Count - 1; i >= 0; i--)
            {
                var (body, from, velocity) = _shots[i];
                // A shot is kept while it is within range and its velocity is exactly the one it
                // was fired with. Any change counts as a hit, so nothing else may alter a shot's
                // velocity.
                if (Vector3.DistanceSquared(body.Transform.Position, from) < ShotRange * ShotRange && body.Velocity == velocity) continue;
                _engine.Destroy(body.SceneObject);
                _shots[i] = _shots[^1];
                _shots.RemoveAt(_shots.Count - 1);
            }
            while (_shots.Count < ShotsInFlight)
            {
                int shooter = _nextShooter++ % Capsules;
                var (from, velocity) = Layout.Shot(_walkers[shooter].Transform.Position, shooter, _random);
                var copy = _pool.Spawn(_shotTemplate, from, Quaternion.Identity);
                var rb = copy.GetComponent<Rigidbody>()!;
                rb.Velocity = velocity;
                // The start and velocity are stored as fired, because the check above compares
                // against them in later steps.
                _shots.Add((rb, from, velocity));
            }
        }
    }

    /// <summary>The same bodies straight on Jitter: shots that run out of range or hit something are put back at a
    /// new muzzle, as a pool hands out a kept copy.</summary>
    internal sealed class RawScene
    {
        private readonly World _world;
        private readonly bool _multiThreaded;
        private readonly RigidBody[] _walkers = new RigidBody[Capsules];
        private readonly float[] _headings = new float[Capsules];
        private readonly List<(RigidBody Body, Vector3 From, Vector3 Velocity)> _shots = [];
        private readonly Random _random = new(11);
        private int _nextShooter;

        public RawScene(bool multiThreaded = false)
        {
            _multiThreaded = multiThreaded;
            _world = new World
            {
                SolveMode = SolveMode.Deterministic,
                BroadPhaseFilter = new ShotsPassEachOther(),
                SubstepCount = 2,
                SolverIterations = (4, 2),
                EnableAuxiliaryContactPoints = false,
            };
            // Pairs of static shapes, such as the floor and the walls that cut into it, are
            // dropped before any contact work; the other pairs go to Jitter's default filter.
            _world.DynamicTree.Filter = static (a, b) =>
                !(a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static })
                && World.DefaultDynamicTreeFilter(a, b);
            foreach (var (at, size) in Layout.Boxes())
            {
                var box = _world.CreateRigidBody();
                box.AddShape(new BoxShape(J(size)));
                box.Position = J(at);
                box.MotionType = MotionType.Static;
            }
            for (int i = 0; i < Capsules; i++)
            {
                var (foot, heading) = Layout.Walker(i);
                var body = _world.CreateRigidBody();
                // Jitter's capsule length leaves out the round caps: 1.0 + 2 x 0.4 = 1.8, the
                // bridge's height. The 0.9 offset puts the body's position at the foot, as Layout
                // expects.
                body.AddShape(new TransformedShape(new CapsuleShape(0.4f, 1.0f), new JVector(0, 0.9f, 0)));
                body.Position = J(foot);
                body.Damping = (0, 0);
                body.AllowedMotion = MotionAxes.Linear;
                body.SetMassInertia(70);
                _walkers[i] = body;
                _headings[i] = heading;
            }
            for (int i = 0; i < ShotsInFlight; i++)
            {
                var body = _world.CreateRigidBody();
                body.AddShape(new SphereShape(0.07f));
                body.Tag = Shot;
                // Damping would slow a shot at each step, and Drive, which compares velocities
                // exactly, would take that for a hit and fire it again.
                body.Damping = (0, 0);
                body.AffectedByGravity = false;
                body.SetMassInertia(0.2f);
                // The entry must exist before Fire, which reads the body from it and then fills in
                // the start and velocity. The walkers must exist too, as Fire takes a shooter's
                // position.
                _shots.Add((body, default, default));
                Fire(i);
            }
        }

        /// <summary>
        /// Marks shot bodies for the broad-phase filter, which compares by reference, so both must
        /// use this one object.
        /// </summary>
        private static readonly object Shot = new();

        public int Flying => _shots.Count;

        public List<double> Measure(int steps)
        {
            var times = new List<double>(steps);
            for (int i = 0; i < steps; i++)
            {
                Drive();
                long start = Stopwatch.GetTimestamp();
                _world.Step(Step, _multiThreaded);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return times;
        }

        private void Drive()
        {
            for (int i = 0; i < _walkers.Length; i++)
            {
                var body = _walkers[i];
                // Sets the whole velocity, so vertical speed gained from gravity is cleared at
                // each step as well.
                body.Velocity = J(Layout.Walk(V(body.Position), ref _headings[i]));
            }
            for (int i = 0; i < _shots.Count; i++)
            {
                var (body, from, velocity) = _shots[i];
                if (Vector3.DistanceSquared(V(body.Position), from) < ShotRange * ShotRange && V(body.Velocity) == velocity) continue;
                Fire(i);
            }
        }

        private void Fire(int i)
        {
            int shooter = _nextShooter++ % Capsules;
            var (from, velocity) = Layout.Shot(V(_walkers[shooter].Position), shooter, _random);
            var body = _shots[i].Body;
            body.Position = J(from);
            // The body is reused, so turn and spin left from its last hit are cleared; with no
            // damping the spin would not fade by itself.
            body.Orientation = JQuaternion.Identity;
            body.Velocity = J(velocity);
            body.AngularVelocity = JVector.Zero;
            _shots[i] = (body, from, velocity);
        }

        private sealed class ShotsPassEachOther : IBroadPhaseFilter
        {
            /// <summary>
            /// Rejects a pair only when both bodies carry the shot tag, so shots still meet
            /// walkers, pillars and walls.
            /// </summary>
            public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
                !(proxyA is RigidBodyShape { RigidBody.Tag: { } a } && a == Shot && proxyB is RigidBodyShape { RigidBody.Tag: { } b } && b == Shot);
        }
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Both vector types hold single-precision floats, so the conversion loses nothing and the
    /// exact velocity check in Drive can work.
    /// </summary>
    private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>Notes the time when the frame loop reaches it: one runs just before the physics step, one just after.</summary>
    private sealed class StepClock : IEngineSystem
    {
        public double At { get; private set; }

        SystemStages IEngineSystem.Stages => SystemStages.PhysicsStep;

        /// <summary>
        /// Multiplying by 1000.0 makes the arithmetic floating point, so fractions of a millisecond
        /// survive. Only the difference between two clocks has a meaning.
        /// </summary>
        void IEngineSystem.PhysicsStep(float stepDelta) => At = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
