using System.Numerics;
using System.Text;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.AI;

public sealed class ScanIndexTests
{
    private const int Frames = 700;

    /// <summary>
    /// The same seeded fight twice, once with the brains scanning through the subject index and once through the
    /// physics query over everything in range: every brain's target and tables agree after every frame. The fight has
    /// both teams, brains that wait to be hurt, allies lending targets, deaths, newcomers spawned mid-fight, a subject
    /// that jumps about, colliders off the scanned layer and a subject with two colliders.
    /// </summary>
    [Fact]
    public void ScansThroughTheIndexChooseWhatTheQueryOverEverythingChose()
    {
        var indexed = new Fight(byQuery: false);
        var queried = new Fight(byQuery: true);
        int deaths = 0, fromAllies = 0, attackedFirst = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            indexed.Step(frame);
            queried.Step(frame);
            Assert.Equal(queried.Describe(frame), indexed.Describe(frame));
            deaths = queried.Brains.Count(b => b.ThisSubject!.IsDead);
            fromAllies += queried.Brains.Count(b => b.CurrentTarget is { } t && !b.ThreatList.ContainsKey(t));
            attackedFirst += queried.Brains.Count(b => b.MyProvokeType == Intellect.ProvokeType.TargetAttackedMe && b.ThreatList.Values.Any(v => v > 1));
        }
        // The fight must reach what the comparison is about, or agreeing would prove nothing.
        Assert.True(deaths >= 5, $"only {deaths} brains died");
        Assert.True(fromAllies > 0, "no brain took its target from an ally");
        Assert.True(attackedFirst > 0, "no waiting brain was hurt");
    }

    /// <summary>Moves its object somewhere else now and then from a routine, among the brains' routines.</summary>
    private sealed class Jumper : Component
    {
        public Random? Random;

        protected override void OnStart() => StartRoutine(Jump());

        private System.Collections.IEnumerator Jump()
        {
            while (true)
            {
                for (int i = 0; i < 23; i++) yield return null;
                Transform.Position = new Vector3(Random!.NextSingle() * 40 - 20, 0, Random.NextSingle() * 40 - 20);
            }
        }
    }

    private sealed class Fight
    {
        private readonly Battlefield _field = new(halfSize: 22, friendlyFire: true);
        private readonly List<Subject> _subjects = [];
        private readonly Random _random = new(5);
        private Subject? _jumper;

        public Fight(bool byQuery)
        {
            SubjectIndex.Of(_field.Engine).ScanByQuery = byQuery;
            for (int i = 0; i < 6; i++) _field.Block("wall", new Vector3(-15 + i * 6, 1.5f, (i % 2 == 0 ? 1 : -1) * 4), new Vector3(3, 3, 0.5f));
            for (int i = 0; i < 36; i++) Add(i);
            // A subject off the scanned layer, a collider on it that is not a subject's, and a subject carrying two.
            var hidden = _field.Target("hidden", new Vector3(0, 0, 0));
            hidden.SceneObject.Layer = 11;
            _subjects.Add(hidden);
            var crate = _field.Block("crate", new Vector3(2, 0.5f, 0), Vector3.One);
            crate.Layer = Battlefield.ActorLayer;
            var twin = _field.Target("twin", new Vector3(-6, 0, 12), team: 1);
            twin.SceneObject.AddComponent<Platform.Physics.SphereCollider>().Center = new Vector3(0, 2.5f, 0);
            _subjects.Add(twin);
            _jumper = _field.Target("jumper", new Vector3(18, 0, 18), team: 0);
            _subjects.Add(_jumper);
            var hopper = _field.Target("hopper", new Vector3(-18, 0, -18), team: 1);
            hopper.SceneObject.AddComponent<Jumper>().Random = new Random(9);
            _subjects.Add(hopper);
        }

        public List<Intellect> Brains { get; } = [];

        public void Step(int frame)
        {
            if (frame is 150 or 300 or 450)
            {
                for (int k = 0; k < 4; k++) Add(Brains.Count);
            }
            if (frame % 37 == 0) _jumper!.Transform.Position = new Vector3(_random.NextSingle() * 40 - 20, 0, _random.NextSingle() * 40 - 20);
            _field.Frames(1);
        }

        private void Add(int i)
        {
            int team = i % 2;
            float side = team == 0 ? -1 : 1;
            var at = new Vector3(-18 + (i * 7 % 37), 0, side * (9 + i % 4 * 3));
            var weapon = i % 5 == 0 ? Battlefield.Blade() : Battlefield.Gun(s => s.TimeToCooldown = 0.3f);
            var brain = _field.Brain("brain" + i, at, b =>
            {
                b.SightRange = 8 + i % 4 * 4;
                b.SenseFrequency = 1 + i % 3;
                b.IgnoreUpdates = i % 2;
                b.UseFov = i % 3 != 0;
                b.MaxAllyCount = 2 + i % 4;
                b.MyProvokeType = i % 4 == 1 ? Intellect.ProvokeType.TargetAttackedMe : Intellect.ProvokeType.TargetIsInRange;
                b.MyThreatPriority = i % 5 == 2 ? Intellect.ThreatPriority.MostDamage : Intellect.ThreatPriority.Nearest;
                b.ThreatMask = i % 6 == 5 ? Platform.Physics.Physics.AllLayers : 1 << Battlefield.ActorLayer;
                b.ProvokeDelay = 0.2f;
                b.DoesWander = true;
                b.WanderRange = 4;
            }, team, yaw: team == 0 ? 0 : 180, weapon);
            Brains.Add(brain);
            _subjects.Add(brain.ThisSubject!);
        }

        /// <summary>Every brain's target, threat table and ally list, subjects named by their place in the fight.</summary>
        public string Describe(int frame)
        {
            var text = new StringBuilder().Append("frame ").Append(frame).Append('\n');
            foreach (var b in Brains)
            {
                text.Append(_subjects.IndexOf(b.ThisSubject!)).Append(": target ").Append(Name(b.CurrentTarget)).Append(" threats");
                foreach (var (s, v) in b.ThreatList) text.Append(' ').Append(Name(s)).Append('=').Append(v);
                text.Append(" allies");
                foreach (var s in b.AllyList) text.Append(' ').Append(Name(s));
                text.Append('\n');
            }
            return text.ToString();
        }

        private string Name(Subject? s) => s is null ? "-" : _subjects.IndexOf(s).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
