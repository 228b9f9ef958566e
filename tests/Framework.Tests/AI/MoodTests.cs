/*
 * Checks which mood a brain settles in and what it does there: idling, patrolling, wandering,
 * fighting, fleeing, or stopping at death. The tests configure a brain, step the simulation and
 * derive timings from the log, the agent's destination or the body's position. A brain decides
 * once per cycle of IgnoreUpdates + 1 frames, so expected times are counted in cycles and not
 * directly in seconds. Combat overrides wandering while a provoking threat lives, and peaceful
 * mode keeps the brain out of combat altogether.
 */
using System.Numerics;
using Platform.Navigation;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.AI;

public sealed class MoodTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    public void ACycleLastsIgnoreUpdatesPlusOneFramesAndScansEverySenseFrequencySteps(int ignoreUpdates, int cycle)
    {
        var field = new Battlefield();
        var scanFrames = new List<long>();
        var brain = field.Brain("me", Vector3.Zero, b =>
        {
            b.IgnoreUpdates = ignoreUpdates;
            b.SenseFrequency = 3;
            // Scans are recognised by their debug messages, so logging has to be on.
            b.LogDebug = true;
        });
        int seen = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            field.Frames(1);
            int scans = 0;
            foreach (var e in field.Engine.Log.Entries)
            {
                if (e.Message.StartsWith("Scanning ")) scans++;
            }
            // The whole log is recounted on each frame. A rise marks one scan frame, however many
            // messages that scan wrote.
            if (scans > seen) scanFrames.Add(field.Engine.Time.FrameCount);
            seen = scans;
        }
        // The first scan comes at decision step 4, then every third step.
        var gaps = new List<long>();
        for (int i = 1; i < scanFrames.Count; i++) gaps.Add(scanFrames[i] - scanFrames[i - 1]);
        Assert.True(scanFrames.Count >= 2);
        Assert.All(gaps, g => Assert.Equal(3 * cycle, g));
        // Decision steps fall on multiples of the cycle length, and the fourth one scans. With
        // IgnoreUpdates at 3 the cycle is 4 frames, so the first scan comes at 1 + 3 + 12 = 16 and
        // the next at 28, which still fits two scans into the 40 frames.
        Assert.Equal(1 + ignoreUpdates + 3 * cycle, scanFrames[0]);
        Assert.Equal(Intellect.Mood.Idle, brain.MyMood);
    }

    [Fact]
    public void APatrolVisitsItsPointsInOrderAndWaitsAtEach()
    {
        var field = new Battlefield();
        var points = new[] { new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4) };
        var markers = new List<Transform?>();
        foreach (var p in points)
        {
            var m = field.Engine.CreateObject("point");
            m.Transform.Position = p;
            markers.Add(m.Transform);
        }
        var brain = field.Brain("guard", Vector3.Zero, b =>
        {
            b.DoesPatrol = true;
            b.PatrolWaitTime = 0.5f;
            b.PatrolPoints = markers;
        });
        var visits = new List<(int Point, float Time)>();
        int last = -1;
        for (int frame = 0; frame < 1000 && visits.Count < 5; frame++)
        {
            field.Frames(1);
            for (int i = 0; i < points.Length; i++)
            {
                // Excluding the last visited point keeps a brain that waits within the half-unit
                // radius from being counted again on each frame.
                if (i != last && Vector3.Distance(brain.Transform.Position, points[i]) < 0.5f)
                {
                    visits.Add((i, frame * World.Dt));
                    last = i;
                }
            }
        }
        Assert.Equal(Intellect.Mood.Patrol, brain.MyMood);
        Assert.Equal([0, 1, 2, 0, 1], visits.ConvertAll(v => v.Point));
        // 4 units at speed 5 take 0.8 s; the wait (half a second of frame time, counted once per two-frame cycle) about doubles.
        for (int i = 1; i < visits.Count; i++)
        {
            // The fourth visit closes the loop from (0, 0, 4) back to (4, 0, 0), a diagonal of
            // about 5.66 units; the other legs are 4. The accepted times are therefore about 1.93
            // to 2.73 s for the diagonal and 1.6 to 2.4 s for the rest.
            float leg = i == 3 ? Vector3.Distance(points[2], points[0]) : 4f;
            Assert.InRange(visits[i].Time - visits[i - 1].Time, leg / 5f + 0.8f, leg / 5f + 1.6f);
        }
    }

    [Fact]
    public void AMissingPatrolPointIsReportedAndNothingMoves()
    {
        var field = new Battlefield();
        var brain = field.Brain("guard", Vector3.Zero, b =>
        {
            b.DoesPatrol = true;
            // The list is not empty but holds one null entry. The brain still takes the patrol
            // mood, logs the problem and stays where it is.
            b.PatrolPoints = [null];
        });
        field.Frames(20);
        Assert.Equal(Intellect.Mood.Patrol, brain.MyMood);
        Assert.Contains(field.Engine.Log.Entries, e => e.Message == "guard has no patrol point destinations.");
        Assert.True(brain.Transform.Position.Length() < 0.01f);
    }

    [Fact]
    public void WanderingPicksPointsOnTheSurfaceWithinRangeOfTheOriginAtItsInterval()
    {
        var field = new Battlefield();
        var origin = new Vector3(2, 0, -3);
        var brain = field.Brain("stray", origin, b =>
        {
            b.DoesWander = true;
            b.WanderRange = 3;
            b.WanderTimeMin = 0.3f;
            b.WanderTimeMax = 0.6f;
        });
        var destinations = new List<(Vector3 Point, long Frame)>();
        var previous = Vector3.Zero;
        for (int frame = 0; frame < 600; frame++)
        {
            field.Frames(1);
            var d = brain.AgentDestination;
            // A new entry is made when the destination changes, so each entry stands for one
            // wander move. Starting from zero keeps an unset destination out of the list.
            if (d != previous) destinations.Add((d, field.Engine.Time.FrameCount));
            previous = d;
        }
        Assert.Equal(Intellect.Mood.Wander, brain.MyMood);
        Assert.True(destinations.Count >= 8, $"{destinations.Count} wander moves");
        foreach (var (point, _) in destinations)
        {
            // Height is dropped because the range applies on the ground, and the extra 0.01
            // absorbs rounding.
            Assert.InRange(Vector3.Distance(new Vector3(point.X, 0, point.Z), origin), 0, 3.01f);
            Assert.True(field.Navigation.IsWalkable(point));
        }
        // The interval counts one frame time per two-frame cycle: 0.3 to 0.6 s nominal last 30 to 60 frames.
        for (int i = 2; i < destinations.Count; i++) Assert.InRange(destinations[i].Frame - destinations[i - 1].Frame, 30, 62);
    }

    [Fact]
    public void AWanderPointOffTheSurfaceFallsBackToTheBrainsOwnPosition()
    {
        var field = new Battlefield(halfSize: 2);
        var brain = field.Brain("stray", Vector3.Zero);
        field.Frames(1);
        // The surface ends 2 units from the centre, and nothing within reach of (50, 0, 50) lies
        // on it, so the brain gets its own position back.
        Assert.Equal(brain.Transform.Position, brain.GetPosNearby(new Vector3(50, 0, 50), 1, 2));
        // This point is half a unit past the edge. The check asks for a walkable result without
        // saying which one.
        Assert.True(field.Navigation.IsWalkable(brain.GetPosNearby(new Vector3(2.5f, 0, 0), 0.1f, 2)));
    }

    [Fact]
    public void CombatStartsWhenAProvokingThreatIsSeenAndEndsWhenItDies()
    {
        var field = new Battlefield();
        var brain = field.Brain("grunt", Vector3.Zero, b => b.DoesWander = true, weapons: Battlefield.Gun());
        var foe = field.Target("foe", new Vector3(0, 0, 30));
        // At 30 units the foe is too far off to be noticed, so the brain keeps wandering. Moving
        // it to 8 units brings it into range, and 6 frames leave time for a scan and the change of
        // mood.
        field.Frames(20);
        Assert.Equal(Intellect.Mood.Wander, brain.MyMood);
        Assert.False(brain.Provoked);

        foe.Transform.Position = new Vector3(0, 0, 8);
        field.Frames(6);
        Assert.Equal(Intellect.Mood.Combat, brain.MyMood);
        Assert.Same(foe, brain.CurrentTarget);
        Assert.True(brain.Provoked);

        foe.Die();
        field.Frames(6);
        // The death has to undo all that combat set: mood, target, provocation and the attack
        // order.
        Assert.Equal(Intellect.Mood.Wander, brain.MyMood);
        Assert.Null(brain.CurrentTarget);
        Assert.False(brain.Provoked);
        Assert.False(brain.CurrentWeapon!.Attacking);
    }

    [Fact]
    public void PeacefulModeKeepsAProvokedBrainOutOfCombat()
    {
        var field = new Battlefield();
        field.World.Prefs.PeacefulMode = true;
        var brain = field.Brain("grunt", Vector3.Zero, weapons: Battlefield.Gun());
        var foe = field.Target("foe", new Vector3(0, 0, 6));
        field.Frames(20);
        // Perception still works in peaceful mode and the foe becomes the target; what is held
        // back is the provocation and the combat mood.
        Assert.Same(foe, brain.CurrentTarget);
        Assert.Equal(Intellect.Mood.Idle, brain.MyMood);
        Assert.False(brain.Provoked);
        // Being hurt normally provokes a brain, so this covers the second way into combat as well.
        brain.ThisSubject!.DoDamage(1, 0, foe);
        field.Frames(4);
        Assert.Equal(Intellect.Mood.Idle, brain.MyMood);
        Assert.False(brain.Provoked);
    }

    [Fact]
    public void DeathStopsTheBodyTheAgentAndTheAttackOrder()
    {
        var field = new Battlefield();
        var brain = field.Brain("grunt", Vector3.Zero, weapons: Battlefield.Gun());
        var foe = field.Target("foe", new Vector3(0, 0, 6));
        // The provocation delay is left at its default here, so 80 frames, or 1.6 s, give the
        // brain time to get past it and start firing.
        field.Frames(80);
        Assert.True(brain.CurrentWeapon!.Attacking);
        brain.ThisSubject!.Die();
        Assert.False(brain.CurrentWeapon.Attacking);
        Assert.False(brain.Agent!.Enabled);
        // The mood is compared with its value right after death because the brain stops deciding
        // and keeps whatever mood it had.
        var mood = brain.MyMood;
        field.Frames(10);
        Assert.Equal(mood, brain.MyMood);
        // A second look after 10 frames shows that no later step raises the order again.
        Assert.False(brain.CurrentWeapon.Attacking);
        _ = foe;
    }

    [Fact]
    public void ABrainAtItsFleeThresholdRunsFromItsTargetInsteadOfFighting()
    {
        var field = new Battlefield();
        // The threshold of 1000 puts the brain at its flee limit from the start, without any
        // damage having to be dealt.
        var brain = field.Brain("coward", Vector3.Zero, b => b.FleeHealthThreshold = 1000, weapons: Battlefield.Gun());
        var foe = field.Target("foe", new Vector3(0, 0, 5));
        field.Frames(8);
        Assert.True(brain.Fleeing);
        Assert.Equal(Intellect.Mood.Flee, brain.MyMood);
        field.Frames(120);
        Assert.False(brain.CurrentWeapon!.Attacking);
        // They start 5 units apart, so a distance above 7 means the brain has moved away and not
        // merely stopped fighting.
        Assert.True(Vector3.Distance(brain.Transform.Position, foe.Transform.Position) > 7, $"at {brain.Transform.Position}");

        // With the default threshold of 0 a living brain never flees.
        var brave = field.Brain("brave", new Vector3(4, 0, 0), weapons: Battlefield.Gun());
        field.Frames(8);
        Assert.False(brave.Fleeing);
        Assert.Equal(Intellect.Mood.Combat, brave.MyMood);
    }
}
