/*
 * Checks how an IkProxy brings a soldier's hands to the held weapon and when it lets them go:
 * during swaps and reloads, after death, with a melee weapon or with an item that is no weapon.
 * Range builds the rig, the subject and a rifle; a test runs frames until the pose has settled,
 * then compares bones with the goals the proxy computes, or reads CantProcessIk and the animator's
 * weights. The usual 30 frames last 0.6 s, longer than the rifle's swap time of 0.2 s, so the hold
 * from equipping it has ended.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Maths;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Actors;

public sealed class IkProxyTests
{
    private sealed class Range
    {
        /// <summary>
        /// Both callbacks run before the component they configure is attached, so the start-up code
        /// already sees their values. With autoSwitch off, a picked-up weapon joins the list
        /// without being selected.
        /// </summary>
        public Range(bool autoSwitch = false, Action<WeaponStats>? rifle = null, Action<Subject>? subject = null)
        {
            World = new World(floatingText: false);
            World.Prefs.WeaponPickupAutoSwitch = autoSwitch;
            AnimationSystem.Install(Engine);
            var obj = Engine.CreateObject("soldier");
            // The turned body keeps its own axes apart from the world's, so a goal that mixed up
            // the two would miss the hand.
            obj.Transform.Rotation = MathX.Euler(0, 30, 0);
            var model = Engine.CreateObject("model");
            model.Transform.SetParent(obj.Transform, false);
            Animator = HumanoidRig.Build(model, Color.White);
            Subject = new Subject();
            Subject.ResetToDefaults();
            Subject.Stats.SubjectGroup = SubjectGroup.Other;
            Subject.Stats.AnimatorHostObj = model;
            Subject.WeaponListEditor.Add(Rifle(rifle));
            subject?.Invoke(Subject);
            obj.Attach(Subject);
        }

        public World World { get; }
        public Engine Engine => World.Engine;
        public Animator Animator { get; }
        public Subject Subject { get; }
        public IkProxy Proxy => Subject.GetIkProxy()!;
        public Weapon Weapon => Subject.GetCurrentWeaponComponent()!;

        public Transform Bone(HumanBone bone) => Animator.GetBoneTransform(bone)!;

        /// <summary>
        /// Builds a template with a muzzle ahead and a grip below, the grip being the left hand's
        /// goal. The configure callback runs after the settings here and can override them.
        /// </summary>
        public static SceneObject Rifle(Action<WeaponStats>? configure = null, string name = "rifle")
        {
            var t = SceneObject.CreateTemplate(name);
            var muzzle = SceneObject.CreateTemplate("muzzle");
            muzzle.Transform.SetParent(t.Transform, false);
            muzzle.Transform.LocalPosition = new Vector3(0, 0.05f, 0.6f);
            var grip = SceneObject.CreateTemplate("grip");
            grip.Transform.SetParent(t.Transform, false);
            grip.Transform.LocalPosition = new Vector3(0, -0.03f, 0.15f);
            var w = new Weapon();
            w.ResetToDefaults();
            w.Stats.Title = name;
            w.Stats.ProjectileSpawnPoints.Add(muzzle);
            w.Stats.NonDominantHandGoal = grip.Transform;
            w.Stats.PositionOffset = new Vector3(0.03f, 0.18f, 0.25f);
            // The swap and reload test repeats this time and the reload time in its InlineData, so
            // they have to change together.
            w.Stats.SwapTime = 0.2f;
            w.Stats.ReloadTime = 0.5f;
            w.Stats.TimeToCooldown = 0.2f;
            configure?.Invoke(w.Stats);
            t.Attach(w);
            return t;
        }
    }

    [Fact]
    public void AtRestTheHandsReachTheirGoalsAndTheMuzzlePointsAhead()
    {
        var range = new Range();
        range.World.Frames(30);
        var weapon = range.Weapon;
        var proxy = range.Proxy;
        // The weapon hangs from the right hand, so the grip moves with that hand and the left
        // hand's goal depends on where the right one ends up.
        Assert.Same(range.Bone(HumanBone.RightHand), weapon.Transform.Parent);
        Assert.False(proxy.CantProcessIk);

        Assert.True(Vector3.Distance(proxy.FindDominantHandPosition(), range.Bone(HumanBone.RightHand).Position) < 0.01f);
        var grip = weapon.Stats.NonDominantHandGoal!.Position;
        Assert.True(Vector3.Distance(grip, range.Bone(HumanBone.LeftHand).Position) < 0.01f);

        var muzzle = weapon.Stats.ProjectileSpawnPoints[0].Transform.Forward;
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN. The clamp keeps the angle a number.
        float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(muzzle), range.Subject.Transform.Forward), -1, 1)) * MathX.Rad2Deg;
        Assert.True(degrees < 2, $"muzzle {degrees}° off the forward axis");
    }

    [Fact]
    public void ASecondShotRestartsTheRecoilCurve()
    {
        var range = new Range();
        range.World.Frames(30);
        var proxy = range.Proxy;
        // Fires once and records the sideways recoil over the next three frames. The second call
        // comes straight after the first, so a curve that carried on instead of restarting would
        // give other values.
        float[] Kick()
        {
            range.Subject.DoWeaponFire();
            var xs = new float[3];
            for (int i = 0; i < 3; i++)
            {
                range.World.Frames(1);
                xs[i] = proxy.LocalRecoil.X;
            }
            return xs;
        }
        var first = Kick();
        // The curve must be non-zero and changing, or two flat series would pass the comparison
        // below.
        Assert.True(first[0] > 0 && first[1] != first[0]);
        Assert.Equal(first, Kick());
    }

    [Theory]
    [InlineData("isSwapping", 0.2f)]
    [InlineData("isReloading", 0.5f)]
    public void SwapsAndReloadsHoldTheirFlagAndReleaseTheHands(string flag, float seconds)
    {
        var range = new Range();
        range.World.Frames(30);
        if (flag == "isReloading") range.Subject.DoWeaponReload();
        else range.Proxy.SetupWeapon(range.Weapon.SceneObject);
        range.World.Frames(1);
        Assert.True(range.Animator.GetBool(flag));
        Assert.True(range.Proxy.CantProcessIk);
        // With the frame above this reaches 0.04 s before the end: for a swap 0.02 + 0.14 = 0.16
        // of 0.2 s. The next run adds 0.08 s and passes the end by 0.04 s, at 0.24 s.
        range.World.Run(seconds - 0.06f);
        Assert.True(range.Proxy.CantProcessIk);
        range.World.Run(0.08f);
        Assert.False(range.Animator.GetBool(flag));
        Assert.False(range.Proxy.CantProcessIk);
    }

    [Fact]
    public void PickingUpASecondWeaponLeavesTheProxyOnTheSelectedOne()
    {
        var range = new Range();
        range.World.Frames(30);
        var rifle = range.Weapon;
        range.Subject.PickupWeapon(Range.Rifle(name: "pistol"));
        Assert.Equal(2, range.Subject.WeaponListRuntime.Count);
        Assert.Same(rifle, range.Proxy.Weapon);
        // The unselected weapon hangs from the same hand, so the parent bone does not tell which
        // weapon is in use.
        Assert.Same(range.Bone(HumanBone.RightHand), range.Subject.WeaponListRuntime[1].Transform.Parent);
    }

    /// <summary>
    /// Handed something that is no weapon during the frame (a switch resumes in the routine stage, after the proxy's
    /// update and before the IK pass), the proxy lets the hands go at once instead of reading the missing weapon.
    /// </summary>
    [Fact]
    public void AnItemThatIsNoWeaponHandedOverMidFrameLetsTheHandsGo()
    {
        var range = new Range();
        range.World.Frames(30);
        var crate = range.Engine.CreateObject("crate");
        range.Subject.StartRoutine(HandOver());
        // Two frames take the routine past its yield and leave an IK pass to run after the
        // handover.
        range.World.Frames(2);

        // Looks in the log for an exception raised during the frames.
        Assert.DoesNotContain(range.World.Log.Entries, e => e.Message.Contains(" threw "));
        Assert.Null(range.Proxy.Weapon);
        Assert.True(range.Proxy.CantProcessIk);
        Assert.Equal(0, range.Animator.GetIKPositionWeight(AvatarIKGoal.RightHand));

        System.Collections.IEnumerator HandOver()
        {
            yield return null;
            range.Proxy.SetupWeapon(crate);
        }
    }

    [Fact]
    public void DeathReleasesTheHandsAndAMeleeWeaponIsNeverDriven()
    {
        var range = new Range(rifle: s => s.WeaponType = WeaponType.Melee);
        range.World.Frames(30);
        Assert.True(range.Proxy.CantProcessIk);
        // A weight of zero leaves the hand to the animation, whatever goal may be set.
        Assert.Equal(0, range.Animator.GetIKPositionWeight(AvatarIKGoal.RightHand));

        // A second soldier with the ordinary rifle, whose hands are driven until it dies, so the
        // release can be put down to the death.
        var armed = new Range();
        armed.World.Frames(30);
        armed.Subject.Stats.CrippledTime = 5;
        armed.Subject.Die();
        armed.World.Frames(1);
        Assert.True(armed.Proxy.CantProcessIk);
        Assert.False(armed.Proxy.UseRightIk);
    }

    [Fact]
    public void TheHandFlagsComeFromTheStatisticsOnEveryPassAndAZeroCorrectionHoldsTheHandStraight()
    {
        var range = new Range(subject: s =>
        {
            s.Stats.UseRightHandIk = false;
            s.DominantHandRotCorrection = System.Numerics.Vector3.Zero;
        });
        range.World.Frames(30);
        // Asks for both hands, but the next pass reads the statistics again and the right hand
        // stays off.
        range.Proxy.EnableHandIk();
        range.World.Frames(2);
        Assert.False(range.Proxy.UseRightIk);
        // The goal is still computed while the hand is not sent there, which is why the two lie
        // apart.
        Assert.True(Vector3.Distance(range.Proxy.FindDominantHandPosition(), range.Bone(HumanBone.RightHand).Position) > 0.1f);
        // The result is the identity although the soldier is turned by 30°, so this rotation does
        // not include the body's heading.
        Assert.Equal(Quaternion.Identity, range.Proxy.FindDominantHandRotation());
        // The left hand is still sent to the grip, wherever the hanging weapon has put it.
        Assert.Equal(1, range.Animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
    }
}
