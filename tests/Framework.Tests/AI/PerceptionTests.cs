/*
 * Checks what a brain notices and whom it picks as its target: scanning into ally and threat
 * tables, sight and view cone, damage as threat value, and threats borrowed from allies. Most
 * tests use Still, whose brains never decide by themselves, so that each scan or choice happens
 * when the test calls it. The order is to place everyone, run a frame or two so that the
 * components are set up, call ScanForAllSubjects if the tables are needed, and then query.
 * FindThreat combines the brain's own table with those of its allies, and the tables keep their
 * insertion order, which settles ties.
 */
using System.Numerics;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.AI;

public sealed class PerceptionTests
{
    private static readonly Vector3 Origin = Vector3.Zero;

    /// <summary>A brain that thinks only when told to: its cycle never reaches a decision step.</summary>
    private static Intellect Still(Battlefield field, string name, Vector3 at, Action<Intellect>? configure = null, int team = 1, float yaw = 0) =>
        field.Brain(name, at, b =>
        {
            // A decision step comes once per IgnoreUpdates + 1 frames, far more than any test here
            // runs. The caller's settings are applied afterwards and could override this one.
            b.IgnoreUpdates = 1_000_000;
            configure?.Invoke(b);
        }, team, yaw);

    [Fact]
    public void AScanSortsWhatItSeesIntoAlliesAndThreatsAndSkipsTheRest()
    {
        var field = new Battlefield();
        var me = Still(field, "me", Origin);
        var ally = field.Target("ally", new Vector3(2, 0, 5), team: 1);
        var foe = field.Target("foe", new Vector3(-2, 0, 6), team: 0);
        var behind = field.Target("behind", new Vector3(0, 0, -6), team: 0);
        var near = field.Target("near behind", new Vector3(0, 0, -1.5f), team: 0);
        var far = field.Target("far", new Vector3(0, 0, 13), team: 0);
        var crate = field.Block("crate", new Vector3(4, 0.5f, 4), Vector3.One);
        field.Frames(2);

        me.ScanForAllSubjects();
        Assert.Equal([ally], me.AllyList);
        // The second entry stands 1.5 units behind the brain and is noticed by proximity. The
        // subject 6 units behind fails the view test, and the one at 13 units is out of range.
        Assert.Equal([foe, near], me.ThreatList.Keys);
        Assert.All(me.ThreatList.Values, v => Assert.Equal(1, v));
        Assert.DoesNotContain(behind, me.ThreatList.Keys);
        Assert.DoesNotContain(far, me.ThreatList.Keys);

        // Listed subjects stay when they leave sight; a second scan adds nothing twice.
        foe.Transform.Position = new Vector3(0, 0, -8);
        me.ScanForAllSubjects();
        Assert.Equal([foe, near], me.ThreatList.Keys);

        // Without the view test everything in range is taken; seen enemies are worth 0 to a brain that waits to be hurt.
        var blind = Still(field, "blind", new Vector3(0, 0, 1), b =>
        {
            b.UseFov = false;
            b.MyProvokeType = Intellect.ProvokeType.TargetAttackedMe;
        });
        field.Frames(1);
        blind.ScanForAllSubjects();
        Assert.Contains(behind, blind.ThreatList.Keys);
        Assert.All(blind.ThreatList.Values, v => Assert.Equal(0, v));
        // The scan covers the brain's own surroundings, so its own subject must be left out
        // explicitly.
        Assert.DoesNotContain(blind.ThisSubject!, blind.ThreatList.Keys);
        _ = crate;
    }

    [Fact]
    public void DeadAndDestroyedSubjectsLeaveTheTablesAtTheNextScan()
    {
        var field = new Battlefield();
        var me = Still(field, "me", Origin, b => b.UseFov = false);
        var foe = field.Target("foe", new Vector3(0, 0, 4));
        var gone = field.Target("gone", new Vector3(0, 0, 5));
        var ally = field.Target("ally", new Vector3(1, 0, 4), team: 1);
        field.Frames(2);
        me.ScanForAllSubjects();
        // Both foes have to be listed first, or the empty table at the end would prove nothing.
        Assert.Equal(2, me.ThreatList.Count);

        foe.Die();
        field.Engine.Destroy(gone.SceneObject);
        field.Engine.Destroy(ally.SceneObject);
        field.Frames(1);
        // The scan clears out the dead and the destroyed as well as adding newcomers, and it does
        // so for both tables.
        me.ScanForAllSubjects();
        Assert.Empty(me.ThreatList);
        Assert.Empty(me.AllyList);
    }

    [Fact]
    public void SightIsBlockedByWallsButProximitySeesThroughThem()
    {
        var field = new Battlefield();
        var me = Still(field, "me", Origin);
        // The line to this target crosses z = 3 at x = 1.5, past the edge of the wall at x = 1.
        // The hidden target lies straight behind that wall.
        var open = field.Target("open", new Vector3(3, 0, 6));
        var hidden = field.Target("hidden", new Vector3(0, 0, 6));
        var close = field.Target("close", new Vector3(0, 0, -1.8f));
        var beyond = field.Target("beyond", new Vector3(-8, 0, 20));
        field.Block("wall", new Vector3(0, 1.5f, 3), new Vector3(2, 3, 0.5f));
        field.Block("wall behind", new Vector3(0, 1.5f, -1f), new Vector3(2, 3, 0.2f));
        field.Frames(2);

        Assert.True(me.TargetCanBeSeen(open.SceneObject));
        Assert.False(me.TargetCanBeSeen(hidden.SceneObject));
        // A clear ray that ends before the interest counts as seen, though the scan never reaches it.
        Assert.True(me.TargetCanBeSeen(beyond.SceneObject));
        Assert.True(me.TargetIsInFov(open.SceneObject));
        Assert.False(me.TargetIsInFov(hidden.SceneObject));
        // The same target passes the view test and fails the ray test below, so proximity is
        // decided without asking for a clear line.
        Assert.True(me.TargetIsInFov(close.SceneObject), $"within proximity, behind a wall and behind the back");
        Assert.False(me.TargetCanBeSeen(close.SceneObject));
    }

    [Theory]
    [InlineData(59f, true)]
    [InlineData(61f, false)]
    public void TheViewConeIsHalfTheFieldOfViewEachSide(float degrees, bool inView)
    {
        var field = new Battlefield();
        var me = Still(field, "me", Origin);
        float r = degrees * MathF.PI / 180f;
        // The angle is measured from +Z, the brain's facing, at a distance of 6. For 59 degrees
        // that gives about (5.14, 0, 3.09). The two cases sit on either side of a 60 degree half
        // angle and leave the exact edge untested.
        var t = field.Target("t", new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * 6);
        field.Frames(2);
        Assert.Equal(inView, me.TargetIsInFov(t.SceneObject));
    }

    [Fact]
    public void AttacksAddTheirDamageAndProvokeButAnAllysAttackOnlyProvokes()
    {
        // Friendly fire is on so that the ally's hit further down can count as an attack.
        var field = new Battlefield(friendlyFire: true);
        var me = Still(field, "me", Origin, b =>
        {
            b.UseFov = false;
            b.MyProvokeType = Intellect.ProvokeType.TargetAttackedMe;
        });
        var foe = field.Target("foe", new Vector3(0, 0, 5));
        var ally = field.Target("ally", new Vector3(0, 0, -3), team: 1);
        var stranger = field.Target("stranger", new Vector3(0, 0, 30));
        field.Frames(2);
        me.ScanForAllSubjects();
        // With this provoke type a foe that has merely been seen is listed at 0, so the 12 below
        // is purely the sum of the hits, 7 + 5.
        Assert.Equal(0, me.ThreatList[foe]);
        Assert.False(me.Provoked);

        me.ThisSubject!.DoDamage(7, 0, foe);
        me.ThisSubject.DoDamage(5, 0, foe);
        Assert.Equal(12, me.ThreatList[foe]);
        Assert.True(me.Provoked);

        // Cleared by hand so that the next check shows the effect of the ally's hit alone.
        me.Provoked = false;
        me.ThisSubject.DoDamage(3, 0, ally);
        Assert.True(me.Provoked);
        Assert.DoesNotContain(ally, me.ThreatList.Keys);

        // Someone never seen who hurts us joins the table with what it dealt, even nothing.
        me.ThisSubject.Armor = 100;
        // The armour absorbs all 4 points. At 30 units the stranger was never scanned, so the hit
        // itself creates the entry, with a value of 0.
        me.ThisSubject.DoDamage(4, 0, stranger);
        Assert.Equal(0, me.ThreatList[stranger]);
    }

    [Fact]
    public void OwnBlastsAndVanishedDealersNameNoThreat()
    {
        var field = new Battlefield(friendlyFire: true);
        var me = Still(field, "me", Origin);
        var gone = field.Target("gone", new Vector3(0, 0, 30));
        field.Frames(2);
        var s = me.ThisSubject!;
        // Without armour the hits below really do damage, so the empty table cannot be put down to
        // absorption.
        s.Armor = 0;

        s.DoDamage(5, 0, s);
        Assert.Empty(me.ThreatList);
        Assert.False(me.Provoked);

        field.Engine.Destroy(gone.SceneObject);
        field.Frames(1);
        // The C# reference still exists after its scene object is destroyed, so the brain has to
        // recognise a dealer that is gone, not just a missing one.
        s.DoDamage(5, 0, gone);
        Assert.Empty(me.ThreatList);
        Assert.False(me.Provoked);
    }

    [Fact]
    public void TargetChoiceByNearestAndByMostDamageKeepsTheEarlierOnTies()
    {
        var field = new Battlefield();
        var me = Still(field, "me", Origin);
        var a = field.Target("a", new Vector3(4, 0, 0));
        var b = field.Target("b", new Vector3(-4, 0, 0));
        var c = field.Target("c", new Vector3(0, 0, 3));
        field.Frames(2);
        // Insertion order decides ties: b and c share the value 9 and b wins by being listed
        // first. Once c moves out to 4 units all three are equally near, and a wins in the same
        // way.
        var table = new OrderedDictionary<Subject, int> { [a] = 5, [b] = 9, [c] = 9 };

        Assert.Equal(new Intellect.ThreatEntry(c, 9), me.GetNearestThreat(table, me.Transform));
        Assert.Equal(new Intellect.ThreatEntry(b, 9), me.GetHighestThreat(table));
        c.Transform.Position = new Vector3(0, 0, 4);
        Assert.Equal(new Intellect.ThreatEntry(a, 5), me.GetNearestThreat(table, me.Transform));

        // Nothing counts as nearer than 1000 units: the first entry stands when everyone is farther.
        foreach (var s in new[] { a, b, c }) s.Transform.Position += new Vector3(0, 0, 2000);
        Assert.Equal(a, me.GetNearestThreat(table, me.Transform).Subject);
        // An empty table yields the default entry instead of throwing.
        Assert.Equal(default, me.GetNearestThreat([], me.Transform));
        Assert.Equal(default, me.GetHighestThreat([]));

        me.MyThreatPriority = Intellect.ThreatPriority.MostDamage;
        me.ThreatList.Add(a, 5);
        me.ThreatList.Add(b, 9);
        Assert.Equal(b, me.FindThreat().Subject);
        // With help from allies off, FindThreat has just the brain's own table to look at, and an
        // empty one gives the default entry.
        me.HelpAllies = false;
        me.ThreatList.Clear();
        Assert.Equal(default, me.FindThreat());
    }

    [Fact]
    public void AlliesLendTheirThreatsAndTheirAnger()
    {
        var field = new Battlefield();
        var me = Still(field, "me", Origin, b => b.UseFov = false);
        var friend = Still(field, "friend", new Vector3(2, 0, 0), b => b.UseFov = false);
        // At 20 units the foe is beyond the brain's own scan, so it can become known only through
        // the friend's table.
        var foe = field.Target("foe", new Vector3(20, 0, 0));
        field.Frames(2);
        me.ScanForAllSubjects();
        Assert.Equal([friend.ThisSubject!], me.AllyList);

        friend.ThreatList.Add(foe, 0);
        var chosen = me.FindThreat();
        Assert.Equal(foe, chosen.Subject);
        // Borrowing a threat does not provoke by itself. The friend's own provocation has to be
        // set, and the next FindThreat call then passes it on as a side effect.
        Assert.False(me.Provoked);
        Assert.Equal(0, me.GetTargetThreatValue());

        friend.Provoked = true;
        me.FindThreat();
        Assert.True(me.Provoked);

        me.Provoked = false;
        // Turning help off cuts both links: the friend's threat is no longer offered and its anger
        // no longer spreads.
        me.HelpAllies = false;
        Assert.Equal(default, me.FindThreat());
        Assert.False(me.Provoked);
    }

    [Fact]
    public void AlliesThreatsFollowTheOwnAndTheFirstAllyToListOneGivesItsValue()
    {
        var field = new Battlefield();
        var me = Still(field, "me", Origin, b => b.UseFov = false);
        var first = Still(field, "first", new Vector3(2, 0, 0));
        var second = Still(field, "second", new Vector3(-2, 0, 0));
        var x = field.Target("x", new Vector3(0, 0, 25));
        var y = field.Target("y", new Vector3(0, 0, 20));
        var z = field.Target("z", new Vector3(0, 0, 30));
        var gone = field.Target("gone", new Vector3(0, 0, 15));
        field.Frames(2);
        me.ScanForAllSubjects();
        Assert.Equal([first.ThisSubject!, second.ThisSubject!], me.AllyList);
        me.ThreatList.Add(x, 2);
        first.ThreatList.Add(y, 4);
        first.ThreatList.Add(x, 9);
        second.ThreatList.Add(gone, 50);
        second.ThreatList.Add(y, 7);
        second.ThreatList.Add(z, 5);
        field.Engine.Destroy(gone.SceneObject);
        field.Frames(1);

        // The candidates are x at 25 units, y at 20 and z at 30, with the destroyed subject
        // dropped. The nearest is y, with the value 4 from the first ally and not the 7 from the
        // second.
        Assert.Equal(new Intellect.ThreatEntry(y, 4), me.FindThreat());
        x.Transform.Position = new Vector3(0, 0, 18);
        // At 18 units x is now nearest, and it keeps the brain's own value of 2 over the 9 the
        // ally holds.
        Assert.Equal(new Intellect.ThreatEntry(x, 2), me.FindThreat());
        me.MyThreatPriority = Intellect.ThreatPriority.MostDamage;
        // The values compared are x 2, y 4 and z 5, so z wins. Taking x at 9, y at 7 or the
        // destroyed subject at 50 would each change the winner.
        Assert.Equal(new Intellect.ThreatEntry(z, 5), me.FindThreat());
        Assert.Equal(2, me.ThreatList[x]);
        // The allies' entries are merged for the choice alone; the brain's own table still holds
        // just x.
        Assert.Single(me.ThreatList);
    }

    [Fact]
    public void AFullAllyListTakesNoMoreAndThoseLeftOutAreNeitherAlliesNorThreats()
    {
        var field = new Battlefield();
        var me = Still(field, "me", Origin, b =>
        {
            b.UseFov = false;
            b.MaxAllyCount = 2;
        });
        for (int i = 0; i < 3; i++) field.Target("ally" + i, new Vector3(i - 1, 0, 3), team: 1);
        field.Frames(2);
        me.ScanForAllSubjects();
        // Three allies stand in range and the list stops at two. The third must not slip into the
        // threat table just because it found no place among the allies.
        Assert.Equal(2, me.AllyList.Count);
        Assert.Empty(me.ThreatList);
    }

    [Fact]
    public void TheProvocationDelayHoldsCombatForItsLength()
    {
        var field = new Battlefield();
        var me = Still(field, "me", Origin, b => b.ProvokeDelay = 0.5f);
        field.Frames(2);
        me.StartRoutine(me.DelayProvoke());
        // No frame has run since the start, so the routine sets the flag as soon as it is started.
        Assert.True(me.IsWaitingOnProvoke);
        field.Frames(24);
        Assert.True(me.IsWaitingOnProvoke);
        // The delay of 0.5 s is 25 frames and 24 have passed. Starting the routine again must not
        // begin a new wait: two frames later, at 26, the delay is over.
        me.StartRoutine(me.DelayProvoke());
        field.Frames(2);
        Assert.False(me.IsWaitingOnProvoke);
    }

    [Fact]
    public void TheSubjectHandsOutItsBrainWhateverOrderTheComponentsCameIn()
    {
        var field = new Battlefield();
        var me = Still(field, "me", Origin);
        field.Frames(1);
        Assert.Same(me, me.ThisSubject!.GetIntellect());
        var obj = field.Engine.CreateObject("late");
        var s = new Subject();
        s.ResetToDefaults();
        s.Stats.SubjectGroup = SubjectGroup.Intellect;
        s.Stats.UseKinetor = false;
        obj.Attach(s);
        // The brain is added after its subject, and no frame runs before the question, so the
        // answer cannot depend on set-up that happens in a frame.
        var late = obj.AddComponent<Intellect>();
        Assert.Same(late, s.GetIntellect());
        Assert.Null(field.Target("plain", new Vector3(5, 0, 5)).GetIntellect());
    }
}
