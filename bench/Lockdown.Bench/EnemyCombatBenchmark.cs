using System.Diagnostics;
using System.Numerics;
using Platform.Navigation;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

/// <summary>
/// Enemy brains and navigation with 50, 200 and 500 enemies in combat on one level: a walled floor with immortal
/// targets, each enemy (a third with clubs, the rest with guns) chasing, facing, sidestepping and ordering attacks.
/// Guns never fire here (their trigger permission is off) so shots and hits stay out of the figure while the brains
/// run every branch of combat.
/// The AI and navigation cost is timed by scopes around the frame's per-frame hooks and routines (where the agents
/// and the brains run), once with the brains and agents on and once with both off, and the difference is reported.
/// </summary>
public sealed class EnemyCombatBenchmark : IGameBenchmark
{
    public int Order => 30;

    public string Name => "enemies";

    private const int Measured = 600;
    private const float BudgetFor200 = 4f;
    private const int Waves = 4;

    public void Run(BenchReport report)
    {
        Console.WriteLine("enemies in combat: AI and navigation per frame (brains and agents on minus off), 60 fps frames");
        foreach (int count in new[] { 50, 200, 500 })
        {
            Report($"{count,3} enemies", count, 1);
        }
        // Level data can let crowds scan less often; the brains then mostly keep their tables and targets.
        Report("200 enemies scanning every third step", 200, 3);
    }

    private static void Report(string label, int count, int senseFrequency)
    {
        var on = Measure(count, brains: true, senseFrequency);
        var off = Measure(count, brains: false, senseFrequency);
        double median = on.Median - off.Median;
        double p99 = on.P99 - off.P99;
        double bytes = (on.Bytes - off.Bytes) / count / (Measured / 60.0);
        string verdict = count != 200 ? "" : median <= BudgetFor200 ? $"  (target {BudgetFor200} ms: met)" : $"  (target {BudgetFor200} ms: MISSED)";
        Console.WriteLine($"  {label}: AI+nav median {median:0.000} ms, p99 {p99:0.000} ms (stage {on.Median:0.000} ms on, {off.Median:0.000} ms off; " +
                          $"of it the per-frame hooks, where the agents move, {on.Hooks - off.Hooks:0.000} ms), " +
                          $"whole frame median {on.Frame:0.000} ms; {bytes:0} B per enemy per second; {on.Fighting} of {count} in combat{verdict}; " +
                          $"{on.Warm.Seconds:0.0} s ({on.Warm.Frames} frames) of warm-up on, {off.Warm.Seconds:0.0} s ({off.Warm.Frames}) off");
    }

    private readonly record struct Figures(double Median, double P99, double Hooks, double Frame, long Bytes, int Fighting, WarmUp.Result Warm);

    private static Figures Measure(int count, bool brains, int senseFrequency)
    {
        var game = new GameHost(seed: 7, captureLog: true);
        var types = ContentTypes.Of(game.Engine);
        types.AddComponent<StageProbe>(nameof(StageProbe), int.MinValue);
        types.AddComponent<HooksDoneProbe>(nameof(HooksDoneProbe), int.MaxValue);
        var probe = new StageClock();
        var level = game.Engine.CreateObject("level");
        var intellects = Build(game, count, senseFrequency);
        level.AddComponent<StageProbe>().Clock = probe;
        level.AddComponent<HooksDoneProbe>().Clock = probe;
        game.Engine.AddSystem(probe);
        if (!brains)
        {
            foreach (var b in intellects) b.GetComponent<NavAgent>()!.Enabled = false;
        }
        game.Step(1);
        foreach (var b in intellects)
        {
            foreach (var w in b.ThisSubject!.WeaponListRuntime) w.GetComponent<Weapon>()!.InputPermission = false;
        }
        // Enemies arrive over a few frames, as spawners bring them in, so their thinking cycles do not all fall on the same frames.
        for (int wave = 0; wave < Waves && brains; wave++)
        {
            for (int i = wave; i < intellects.Count; i += Waves) intellects[i].Enabled = true;
            game.Step(1);
        }
        var warm = WarmUp.Run(() => game.Step(1));

        var stage = new double[Measured];
        var frame = new double[Measured];
        var hooks = new double[Measured];
        var clock = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++)
        {
            clock.Restart();
            game.Step(1);
            frame[i] = clock.Elapsed.TotalMilliseconds;
            stage[i] = probe.LastMilliseconds;
            hooks[i] = probe.HooksMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(stage);
        Array.Sort(frame);
        Array.Sort(hooks);
        int fighting = 0;
        foreach (var b in intellects)
        {
            if (b.MyMood == Intellect.Mood.Combat) fighting++;
        }
        return new Figures(stage[Measured / 2], stage[(int)(Measured * 0.99)], hooks[Measured / 2], frame[Measured / 2], bytes, fighting, warm);
    }

    /// <summary>A square level with pillars, one immortal target per ten enemies, enemies in rings round them.</summary>
    private static List<Intellect> Build(GameHost game, int count, int senseFrequency)
    {
        var engine = game.Engine;
        float half = 10 + MathF.Sqrt(count) * 2.5f;
        Block(engine, new Vector3(0, -0.25f, 0), new Vector3(half * 2, 0.5f, half * 2));
        foreach (var (x, z, sx, sz) in new[] { (0f, half, half * 2, 0.5f), (0f, -half, half * 2, 0.5f), (half, 0f, 0.5f, half * 2), (-half, 0f, 0.5f, half * 2) })
            Block(engine, new Vector3(x, 1.5f, z), new Vector3(sx, 3, sz));
        var random = new Random(3);
        for (int i = 0; i < count / 20; i++)
            Block(engine, new Vector3(random.NextSingle() * 1.6f * half - 0.8f * half, 1.25f, random.NextSingle() * 1.6f * half - 0.8f * half), new Vector3(1.2f, 2.5f, 1.2f));

        var club = Weapon(WeaponType.Melee, 1.6f);
        var gun = Weapon(WeaponType.Ranged, 10f);
        var brains = new List<Intellect>();
        int targets = Math.Max(1, count / 10);
        for (int t = 0; t < targets; t++)
        {
            var centre = new Vector3(random.NextSingle() * 1.4f * half - 0.7f * half, 0, random.NextSingle() * 1.4f * half - 0.7f * half);
            var target = Actor(engine, "target", centre, 0);
            var s = Soul(target, SubjectGroup.Other, 0, null);
            s.GodMode = true;
            for (int i = t; i < count; i += targets)
            {
                float angle = i * 2.39996f;
                var at = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (6 + (i % 3) * 2);
                at = Vector3.Clamp(at, new Vector3(-half + 1, 0, -half + 1), new Vector3(half - 1, 0, half - 1));
                var obj = Actor(engine, "enemy", at, 1);
                obj.AddComponent<NavAgent>();
                Soul(obj, SubjectGroup.Intellect, 1, i % 3 == 0 ? club : gun);
                var brain = new Intellect();
                brain.ResetToDefaults();
                brain.DoesJuke = i % 2 == 0;
                brain.UseFov = false;
                brain.ThreatMask = 1 << 10;
                brain.ProvokeDelay = 0.5f;
                brain.SenseFrequency = senseFrequency;
                brain.Enabled = false;
                obj.Attach(brain);
                brains.Add(brain);
            }
        }
        game.Navigation.MarkDirty();
        return brains;
    }

    private static void Block(Engine engine, Vector3 centre, Vector3 size)
    {
        var obj = engine.CreateObject("block");
        obj.Transform.Position = centre;
        obj.Transform.LocalScale = size;
        obj.AddComponent<BoxCollider>();
    }

    private static SceneObject Actor(Engine engine, string name, Vector3 position, int team)
    {
        var obj = engine.CreateObject(name);
        obj.Layer = 10;
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.45f;
        capsule.Height = 1.9f;
        capsule.Center = new Vector3(0, 0.95f, 0);
        _ = team;
        return obj;
    }

    private static Subject Soul(SceneObject obj, SubjectGroup group, int team, SceneObject? weapon)
    {
        var mount = obj.Scene!.Engine.CreateObject("mount");
        mount.Transform.SetParent(obj.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0.3f, 1.25f, 0.35f);
        var s = new Subject();
        s.ResetToDefaults();
        s.Stats.UseKinetor = false;
        s.Stats.UseWeaponIk = false;
        s.Stats.SubjectGroup = group;
        s.Stats.TeamId = team;
        s.Stats.WeaponMountPoint = mount;
        s.ControlStats.MoveSpeed = 3.5f;
        if (weapon is not null) s.WeaponListEditor.Add(weapon);
        obj.Attach(s);
        return s;
    }

    /// <summary>A weapon template whose attacks are ordered but never carried out.</summary>
    private static SceneObject Weapon(WeaponType type, float range)
    {
        var template = SceneObject.CreateTemplate(type == WeaponType.Melee ? "club" : "gun");
        var shot = SceneObject.CreateTemplate("shot");
        var projectile = new Projectile();
        projectile.ResetToDefaults();
        shot.Attach(projectile);
        var w = new Weapon();
        w.ResetToDefaults();
        w.Stats.WeaponType = type;
        w.Stats.EffectiveRange = range;
        w.Stats.SwapTime = 0;
        w.Stats.MagazineSize = 30;
        w.Stats.AmmoCost = type == WeaponType.Melee ? 0 : 1;
        w.Stats.FiresProjectile = shot;
        template.Attach(w);
        return template;
    }

    /// <summary>Starts the scope at the first per-frame hook of the frame.</summary>
    private sealed class StageProbe : Component
    {
        public StageClock? Clock;

        protected override void OnUpdate() => Clock?.Begin();
    }

    /// <summary>Marks the last per-frame hook of the frame: the routines (where the brains think) come next.</summary>
    private sealed class HooksDoneProbe : Component
    {
        public StageClock? Clock;

        protected override void OnUpdate() => Clock?.HooksDone();
    }

    /// <summary>Ends the scope after routines and tweens, at the animation stage.</summary>
    private sealed class StageClock : IEngineSystem
    {
        private long _start;

        public double LastMilliseconds { get; private set; }

        public double HooksMilliseconds { get; private set; }

        public void Begin() => _start = Stopwatch.GetTimestamp();

        public void HooksDone() => HooksMilliseconds = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;

        void IEngineSystem.Animate(float delta) => LastMilliseconds = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
    }
}
