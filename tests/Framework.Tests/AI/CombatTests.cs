/*
 * Runs an armed brain on a small simulated battlefield and checks when it orders its weapon to
 * attack, how it turns, where it moves and when it reloads. A test builds a Battlefield, adds a
 * brain with its weapons, usually places a target, then steps the simulation with Frames and reads
 * the brain's state between steps. Frame counts matter throughout, because orders, delays and
 * moves unfold over frames of 0.02 s. Yaw measures how far the brain faces away from a point,
 * HoldSwings keeps melee orders readable, and ApproximateVector lets xUnit compare positions
 * within a tolerance.
 */
using System.Numerics;
using Varnel;

namespace Framework.Tests.AI;

public sealed class CombatTests
{
    /// <summary>A swing takes the order it answers; with the trigger withheld the order stays readable. The
    /// weapons are drawn on the first frame.</summary>
    private static void HoldSwings(Battlefield field, Intellect brain)
    {
        field.Frames(1);
        foreach (var w in brain.ThisSubject!.WeaponListRuntime) w.GetComponent<Weapon>()!.InputPermission = false;
    }

    /// <summary>
    /// Gives the unsigned angle in degrees, from 0 to 180, between the brain's facing and the
    /// point, measured on the ground plane so height plays no part. Atan2 takes the cross and dot
    /// products, so neither vector needs normalising: facing (0, 0, 1) with a point 6 units along
    /// +X gives atan2(-6, 0), which is 90 degrees.
    /// </summary>
    private static float Yaw(Intellect brain, Vector3 point)
    {
        var f = brain.Transform.Forward;
        var to = point - brain.Transform.Position;
        return MathF.Abs(MathF.Atan2(f.X * to.Z - f.Z * to.X, f.X * to.X + f.Z * to.Z)) * 180f / MathF.PI;
    }

    [Fact]
    public void ARangedBrainOrdersFireOnlyOnceItFacesItsTargetWithinHalfTheFiringAngle()
    {
        var field = new Battlefield();
        var brain = field.Brain("gunner", Vector3.Zero, b =>
        {
            // No provocation delay and an all-round view leave the facing as the one thing still
            // to settle: the brain notices the target at once although it starts 60 degrees off.
            b.ProvokeDelay = 0;
            b.FieldOfView = 360;
        }, yaw: 60, weapons: Battlefield.Gun());
        // A slow turn spreads the 60 degrees over many frames, so the samples below catch the
        // brain while it is still badly aligned.
        brain.ThisSubject!.ControlStats.TurnSpeed = 2;
        var foe = field.Target("foe", new Vector3(0, 0, 6));
        var orders = new List<(bool Attacking, float Angle)>();
        for (int i = 0; i < 300; i++)
        {
            field.Frames(1);
            orders.Add((brain.CurrentWeapon!.Attacking, Yaw(brain, foe.Transform.Position)));
        }
        // These two checks keep the loop below from passing on nothing: there must be samples that
        // hold fire while misaligned and samples that do attack.
        Assert.Contains(orders, o => !o.Attacking && o.Angle > 10);
        Assert.Contains(orders, o => o.Attacking);
        // The order is written once per cycle from the facing of that moment, so it may trail the turn by a frame.
        for (int i = 1; i < orders.Count; i++)
        {
            if (orders[i].Attacking) Assert.True(orders[i - 1].Angle < 2.5f, $"fired at {orders[i - 1].Angle} degrees");
        }
    }

    [Fact]
    public void AMeleeBrainOrdersItsSwingWhateverItsFacing()
    {
        var field = new Battlefield();
        // The brain starts with its back to the foe and, with a turn speed of 0, stays that way.
        // At 1.2 units the foe is inside the blade's range of 2 and near enough to be noticed from
        // behind.
        var brain = field.Brain("grunt", Vector3.Zero, b => b.ProvokeDelay = 0, yaw: 180, weapons: Battlefield.Blade(range: 2));
        brain.ThisSubject!.ControlStats.TurnSpeed = 0;
        HoldSwings(field, brain);
        var foe = field.Target("foe", new Vector3(0, 0, 1.2f));
        field.Frames(8);
        Assert.Equal(Intellect.Mood.Combat, brain.MyMood);
        Assert.True(brain.CurrentWeapon!.Attacking);
        // Confirms that the order was given without any turn, so facing cannot have been a
        // condition for it.
        Assert.True(Yaw(brain, foe.Transform.Position) > 170);
        Assert.Equal(1000f, brain.WeaponSpeed);
    }

    [Fact]
    public void AnEmptyMagazineReleasesTheOrderThenTheNextStepReloadsAndFightsOn()
    {
        var field = new Battlefield();
        var brain = field.Brain("gunner", Vector3.Zero, b => b.ProvokeDelay = 0, weapons: Battlefield.Gun(s =>
        {
            // Three rounds are loaded and three more wait in the single spare magazine. With
            // automatic reloading off, the reload in the expected events has to come from the
            // brain.
            s.MagazineSize = 3;
            s.CurrentMagazines = 1;
            s.ReloadTime = 0.3f;
            s.AutoReload = false;
        }));
        var foe = field.Target("foe", new Vector3(0, 0, 6));
        var events = new List<string>();
        // Both handlers write to one list, so the comparison below checks how shots and reloads
        // interleave and not just how many there were.
        brain.ThisSubject!.OnFire += _ => events.Add("fire");
        brain.ThisSubject.OnReload += () => events.Add("reload");
        // The weapon component can be fetched after this frame, since weapons are drawn on the
        // first one.
        field.Frames(1);
        var weapon = brain.ThisSubject.GetCurrentWeaponComponent()!;
        bool releasedWhileEmpty = false;
        for (int i = 0; i < 200; i++)
        {
            field.Frames(1);
            // The released order may last just a few frames before the reload, so it is sampled on
            // each frame and remembered.
            if (weapon.Stats.CurrentAmmo == 0 && brain.NeedsReload && !weapon.Attacking) releasedWhileEmpty = true;
        }
        Assert.True(releasedWhileEmpty);
        // Three shots empty the magazine, one reload uses up the spare, three more shots empty
        // that, and no second reload follows in the remaining frames.
        Assert.Equal(["fire", "fire", "fire", "reload", "fire", "fire", "fire"], events);
        // Out of ammunition and magazines: the order stays released for good.
        Assert.False(weapon.Attacking);
        Assert.Equal(0, weapon.Stats.CurrentMagazines);
        _ = foe;
    }

    [Fact]
    public void ARangedBrainTooCloseBacksOffByTheStandoffDistanceAndKeepsFiring()
    {
        var field = new Battlefield();
        var brain = field.Brain("gunner", Vector3.Zero, b =>
        {
            b.ProvokeDelay = 0;
            b.StandoffDistance = 3;
        }, weapons: Battlefield.Gun());
        var foe = field.Target("foe", new Vector3(0, 0, 2));
        field.Frames(6);
        Assert.Equal(Intellect.Mood.Combat, brain.MyMood);
        // The retreat is measured from the brain's own position, not from the foe: 3 units
        // straight back from 0 gives z = -3, whereas keeping 3 units from the foe at z = 2 would
        // give -1.
        Assert.Equal(new Vector3(0, 0, -3), brain.AgentDestination, new ApproximateVector(0.05f));
        Assert.Equal(0.1f, brain.AgentStoppingDistance, 3);
        field.Frames(60);
        // From 2 units apart the gap has to grow to the standoff distance or more while the attack
        // order stays up.
        Assert.True(Vector3.Distance(brain.Transform.Position, foe.Transform.Position) >= 3f);
        Assert.True(brain.CurrentWeapon!.Attacking);
    }

    [Fact]
    public void ATargetOutOfSightIsChasedAndTheOrderReleased()
    {
        var field = new Battlefield();
        var brain = field.Brain("grunt", Vector3.Zero, b => b.ProvokeDelay = 0, weapons: Battlefield.Blade());
        HoldSwings(field, brain);
        // The foe stands in the open, 8 units straight ahead, with nothing blocking the view. The
        // destination is therefore the foe's own position, and the order stays down until the
        // chase has closed the gap.
        var foe = field.Target("foe", new Vector3(0, 0, 8));
        field.Frames(6);
        Assert.Equal(foe.Transform.Position, brain.AgentDestination, new ApproximateVector(0.01f));
        Assert.Equal(0.1f, brain.AgentStoppingDistance, 3);
        Assert.False(brain.CurrentWeapon!.Attacking);
        field.Frames(100);
        // One sample at the end is enough, because HoldSwings keeps the weapon from consuming the
        // order.
        Assert.True(brain.CurrentWeapon.Attacking);
        Assert.InRange(Vector3.Distance(brain.Transform.Position, foe.Transform.Position), 0.8f, 1.5f);
    }

    [Fact]
    public void DuringTheProvocationDelayTheBrainOnlyTurns()
    {
        var field = new Battlefield();
        var brain = field.Brain("gunner", Vector3.Zero, b =>
        {
            b.ProvokeDelay = 1;
            b.FieldOfView = 360;
        }, yaw: 40, weapons: Battlefield.Gun());
        var foe = field.Target("foe", new Vector3(0, 0, 15));
        foe.Transform.Position = new Vector3(0, 0, 9);
        field.Frames(6);
        Assert.Equal(Intellect.Mood.Combat, brain.MyMood);
        float before = Yaw(brain, foe.Transform.Position);
        // The delay of 1 s is 50 frames. At most 46 have passed after this step, so the brain must
        // still be waiting; the 20 frames further down bring the total to 66, past the end of the
        // delay even if it began as late as frame 6.
        field.Frames(40);
        Assert.True(brain.IsWaitingOnProvoke);
        Assert.False(brain.CurrentWeapon!.Attacking);
        Assert.True(brain.Transform.Position.Length() < 0.05f, "no move ordered");
        // The angle shrinks while position and order stay put, which shows that turning goes on
        // during the delay.
        Assert.True(Yaw(brain, foe.Transform.Position) < before);
        field.Frames(20);
        Assert.False(brain.IsWaitingOnProvoke);
        Assert.True(brain.CurrentWeapon.Attacking);
    }

    [Fact]
    public void TheLeadAimsAheadOfATargetMovingAcrossAndStraightAtItWhenShotsHaveNoSpeed()
    {
        foreach (float speed in new[] { 10f, 0f })
        {
            var field = new Battlefield();
            var brain = field.Brain("gunner", Vector3.Zero, weapons: Battlefield.Gun(shotSpeed: speed));
            // Such a high turn speed lets a single call complete its turn, so Forward can be read
            // below as the aim direction.
            brain.ThisSubject!.ControlStats.TurnSpeed = 1000;
            var victim = field.Target("victim", new Vector3(0, 0, 10));
            field.Frames(2);
            brain.CurrentTarget = victim;
            // This call gives the brain an earlier position of the victim. The second call, made
            // after the victim has moved, measures a displacement of 2 units against it.
            brain.LeadTarget(victim.SceneObject);
            victim.Transform.Position = new Vector3(2, 0, 10);
            brain.LeadTarget(victim.SceneObject);
            var forward = brain.Transform.Forward;
            // A division by a shot speed of 0 would show up here as an infinite or NaN facing,
            // before the aim is projected.
            Assert.True(float.IsFinite(forward.X) && float.IsFinite(forward.Z));
            // Moved 2 across: the displacement times the frame time, times distance over shot speed, goes ahead.
            float dt = World.Dt;
            float distance = new Vector3(2, 0, 10).Length();
            // At speed 10 the distance is about 10.198, so the lead is 2 * 0.02 * 10.198 / 10,
            // about 0.041, and the expected X is about 2.041. At speed 0 there is no lead and the
            // victim's own X of 2 is expected.
            float expectedX = speed > 0 ? 2 + 2 * dt * distance / speed : 2;
            // Stretches the facing until it has covered 10 units of Z, the victim's depth, so that
            // its X can be compared with the expected aim point.
            var aim = brain.Transform.Position + forward * (10 / forward.Z);
            Assert.Equal(expectedX, aim.X, 3);
        }
    }

    [Fact]
    public void SidestepsMoveForTheirTimeThenPauseBeforeTheNextOne()
    {
        var field = new Battlefield();
        var brain = field.Brain("gunner", Vector3.Zero, b =>
        {
            b.ProvokeDelay = 0;
            b.DoesJuke = true;
            b.JukeTime = 0.5f;
            b.JukeFrequency = 1;
            b.JukeFrequencyRandomness = 0.5f;
            // The starts are found by counting a debug log message, so without this flag the test
            // would see no sidesteps.
            b.LogDebug = true;
        }, weapons: Battlefield.Gun());
        var foe = field.Target("foe", new Vector3(0, 0, 8));
        var starts = new List<long>();
        var movingFrames = new List<int>();
        int seen = 0, moving = 0;
        var last = Vector3.Zero;
        for (int i = 0; i < 600; i++)
        {
            field.Frames(1);
            int count = field.Engine.Log.Entries.Count(e => e.Message == "Perform Juke");
            if (count > seen)
            {
                // Movement before the first start belongs to no sidestep and is dropped. The last
                // sidestep is never added either, since no later start closes it.
                if (starts.Count > 0) movingFrames.Add(moving);
                starts.Add(field.Engine.Time.FrameCount);
                moving = 0;
            }
            seen = count;
            var p = brain.Transform.Position;
            // A sidestep covers 0.05 units per frame, well above this threshold, while tiny shifts
            // during a pause stay below it.
            if (Vector3.Distance(p, last) > 0.02f) moving++;
            last = p;
        }
        Assert.True(starts.Count >= 5, $"{starts.Count} sidesteps");
        // 0.5 s of moving (25 frames) plus a pause of 0.5 to 1.5 s; the next one starts at a later combat step.
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 25 + 25, 25 + 75 + 2);
        // Each sidestep moves 0.01 x speed 5 per frame, whatever the frame time, for its 25 frames.
        Assert.All(movingFrames, m => Assert.InRange(m, 22, 27));
        _ = foe;
    }

    [Fact]
    public void ASidestepGoesLeftWhenTheClearanceRayFindsAWallRightAndOtherwiseEitherWay()
    {
        var field = new Battlefield();
        var brain = field.Brain("gunner", Vector3.Zero);
        field.Frames(2);
        var sides = new HashSet<float>();
        // The sign is 1 for a heading to the brain's right and -1 for one to its left. The set
        // keeps the distinct signs, and sorting them makes the check independent of which side
        // came up first.
        for (int i = 0; i < 40; i++) sides.Add(MathF.Sign(Vector3.Dot(brain.GetJukeHeading(), brain.Transform.Right)));
        Assert.Equal([1f, -1f], sides.Order().Reverse());
        Assert.Equal(5f, brain.JukeHeading.Length(), 3);

        // The wall spans x from 0.1 to 0.2 and z from -2 to 2, directly beside the brain, so from
        // here on each of the 40 headings must point left.
        field.Block("wall right", new Vector3(0.15f, 1.5f, 0), new Vector3(0.1f, 3, 4));
        for (int i = 0; i < 40; i++) Assert.True(Vector3.Dot(brain.GetJukeHeading(), brain.Transform.Right) < 0);
    }
}

internal sealed class ApproximateVector(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance of each other count as equal and must share a hash code.
    /// Closeness does not chain from one pair to the next, so a constant is the one value that
    /// keeps this rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
