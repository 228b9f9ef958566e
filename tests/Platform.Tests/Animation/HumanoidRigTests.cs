/*
 * Steps a built humanoid rig through whole engine frames and checks where its bones end up,
 * covering bone lookup, hand goals, attack and death states, layer weights, walking and copying.
 * Most tests call Create for a fresh engine, set animator parameters or add a hook component, run
 * frames of 0.02 seconds, then read transforms through Bone. HandReacher and IkThrower are called
 * back by the animator in the middle of a frame, so hand goals are set there and not by the test
 * body. Poses are compared by distance or angle with a tolerance, while states are checked by
 * name.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Diagnostics;
using Platform.Headless;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Platform.Tests.Animation;

public sealed class HumanoidRigTests
{
    /// <summary>
    /// Records the layer and frame of every IK pass it receives, and on layer 0 asks for the right
    /// hand to go to Goal. Rotation and ElbowHint are optional: while null, their weights and
    /// values are never set on the animator.
    /// </summary>
    private sealed class HandReacher : Component, IAnimatorIkReceiver
    {
        public Vector3 Goal;
        public Quaternion? Rotation;
        public Vector3? ElbowHint;
        /// <summary>
        /// Turning this off stops the goals but not the recording, so a test can show that passes
        /// still arrive while the hand is left to the pose.
        /// </summary>
        public bool Active = true;
        public readonly List<(int Layer, long Frame)> Passes = [];
        public List<string>? Trace;

        protected internal override void OnUpdate() => Trace?.Add("update");

        protected internal override void OnLateUpdate() => Trace?.Add("late");

        public void OnAnimatorIk(int layerIndex)
        {
            // Recorded before the early return below, so passes for layer 1 and passes while
            // inactive are counted too.
            Passes.Add((layerIndex, Engine.Time.FrameCount));
            Trace?.Add("ik" + layerIndex);
            if (!Active || layerIndex != 0) return;
            var animator = GetComponent<Animator>()!;
            // The weight and the position are set again in every pass on layer 0, because a goal
            // counts only for the frame in which it was set.
            animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1);
            animator.SetIKPosition(AvatarIKGoal.RightHand, Goal);
            if (Rotation is { } r)
            {
                animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 1);
                animator.SetIKRotation(AvatarIKGoal.RightHand, r);
            }
            if (ElbowHint is { } hint)
            {
                animator.SetIKHintPositionWeight(AvatarIKHint.RightElbow, 1);
                animator.SetIKHintPosition(AvatarIKHint.RightElbow, hint);
            }
        }
    }

    /// <summary>
    /// Returns a rig that has not yet run a frame. Callers that need a settled pose, or a goal
    /// applied, must step the engine first.
    /// </summary>
    private static (Engine Engine, Animator Animator) Create()
    {
        var engine = PlatformModules.NewEngine();
        AnimationSystem.Install(engine);
        var host = engine.CreateObject("actor");
        var animator = HumanoidRig.Build(host, new Color(0.2f, 0.4f, 0.9f));
        return (engine, animator);
    }

    /// <summary>
    /// For bones known to exist. The lookup gives null once a bone's object is destroyed, so the
    /// test that destroys the head queries the animator directly.
    /// </summary>
    private static Transform Bone(Animator a, HumanBone b) => a.GetBoneTransform(b)!;

    [Fact]
    public void EveryBoneIsADrawnSceneObjectRegisteredWithTheAnimator()
    {
        var (engine, animator) = Create();

        // Walks the whole enum, so a bone added to HumanBone without a named, drawn object under
        // the animator fails here.
        foreach (var bone in Enum.GetValues<HumanBone>())
        {
            var t = animator.GetBoneTransform(bone);
            Assert.NotNull(t);
            Assert.Equal(bone.ToString(), t.SceneObject.Name);
            Assert.True(t.IsChildOf(animator.Transform));
            Assert.NotNull(t.SceneObject.GetComponentInChildren<MeshRenderer>());
        }
        Assert.Same(Bone(animator, HumanBone.RightLowerArm), Bone(animator, HumanBone.RightHand).Parent);
        Assert.Same(Bone(animator, HumanBone.Chest), Bone(animator, HumanBone.LeftUpperArm).Parent);
        Assert.InRange(Bone(animator, HumanBone.Head).Position.Y, 1.4f, 1.6f);
        Assert.InRange(Bone(animator, HumanBone.LeftFoot).Position.Y, 0f, 0.1f);

        // The lookup is checked only after a further frame has run, when the destroyed head must
        // read as null and not as a stale transform.
        engine.Destroy(Bone(animator, HumanBone.Head).SceneObject);
        engine.Frame(0.02f);
        Assert.Null(animator.GetBoneTransform(HumanBone.Head));
    }

    [Fact]
    public void ASpawnedCopyOfARigLooksUpItsOwnBones()
    {
        var engine = PlatformModules.NewEngine();
        var template = SceneObject.CreateTemplate("enemy");
        HumanoidRig.Build(template, Color.Red);

        var copy = engine.Spawn(template, new Vector3(4, 0, 0)).GetComponent<Animator>()!;

        // No frame has run since the spawn, so the copy must find its bones straight away. A
        // reference still pointing into the template would fail the parent check below.
        var hand = copy.GetBoneTransform(HumanBone.RightHand)!;
        Assert.True(hand.IsChildOf(copy.Transform));
        // The spawn offset of 4 plus the right hand's own 0.23 to the side gives 4.23, compared to
        // two decimals.
        Assert.Equal(4.23f, hand.Position.X, 2);
    }

    [Theory]
    [InlineData(0.25f, 1.3f, 0.35f)]
    [InlineData(0.1f, 1.15f, 0.35f)]
    [InlineData(0.45f, 1.6f, 0.2f)]
    public void AReachableHandGoalIsReachedWithinACentimetre(float x, float y, float z)
    {
        var (engine, animator) = Create();
        var goal = new Vector3(x, y, z);
        var reacher = animator.SceneObject.AddComponent<HandReacher>();
        reacher.Goal = goal;
        reacher.Rotation = MathX.Euler(0, 90, 0);
        // The hint lies further out in X than any of the goals and on the other side in Z, so it
        // settles which way the elbow bends when many bends would reach the goal.
        reacher.ElbowHint = new Vector3(0.6f, 1.2f, -0.3f);

        engine.Run(3, 0.02f);

        var hand = Bone(animator, HumanBone.RightHand);
        Assert.True(Vector3.Distance(hand.Position, goal) < 0.01f, $"hand at {hand.Position}, goal {goal}");
        Assert.True(MathX.Angle(hand.Rotation, MathX.Euler(0, 90, 0)) < 0.5f);
        // The elbow bends out toward the hint rather than in toward the body.
        var elbow = Bone(animator, HumanBone.RightLowerArm).Position;
        var shoulder = Bone(animator, HumanBone.RightUpperArm).Position;
        // The elbow may sit at most 0.02 further in than the shoulder: with a shoulder at X 0.20,
        // an elbow at 0.19 passes and one at 0.17 fails.
        Assert.True(elbow.X > shoulder.X - 0.02f, $"elbow {elbow}, shoulder {shoulder}");
    }

    [Fact]
    public void AnOutOfReachGoalStretchesTheArmStraightTowardIt()
    {
        var (engine, animator) = Create();
        // About 2.8 from the rig's axis on the ground plane, far more than the arm can span.
        var goal = new Vector3(2, 1.5f, 2);
        animator.SceneObject.AddComponent<HandReacher>().Goal = goal;

        engine.Run(2, 0.02f);

        var shoulder = Bone(animator, HumanBone.RightUpperArm).Position;
        var elbow = Bone(animator, HumanBone.RightLowerArm).Position;
        var hand = Bone(animator, HumanBone.RightHand).Position;
        // The length is measured from the posed bones. The distance from shoulder to hand can
        // equal the sum of both segments only when the elbow lies on the line between them, so the
        // next check proves the arm is straight.
        float armLength = Vector3.Distance(shoulder, elbow) + Vector3.Distance(elbow, hand);
        Assert.Equal(armLength, Vector3.Distance(shoulder, hand), 3);
        var toward = Vector3.Normalize(goal - shoulder);
        // A dot product of unit vectors above 0.9999 allows about 0.8 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(hand - shoulder), toward) > 0.9999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(elbow - shoulder), toward) > 0.9999f);
    }

    [Fact]
    public void TheIkHookRunsOncePerIkLayerInTheAnimationStageAndGoalsLastOneFrame()
    {
        var (engine, animator) = Create();
        var reacher = animator.SceneObject.AddComponent<HandReacher>();
        reacher.Goal = new Vector3(0.3f, 1.4f, 0.3f);
        reacher.Trace = [];
        // Has the same hook but no animator on its object, so it must receive no pass.
        var onOtherObject = engine.CreateObject("bystander").AddComponent<HandReacher>();

        engine.Frame(0.02f);
        // The order matters to components: goals computed in OnUpdate are ready for the IK passes,
        // and OnLateUpdate comes after the passes.
        Assert.Equal(["update", "ik0", "ik1", "late"], reacher.Trace);
        Assert.Equal([(0, 1L), (1, 1L)], reacher.Passes);
        Assert.Empty(onOtherObject.Passes);
        var hand = Bone(animator, HumanBone.RightHand);
        Assert.True(Vector3.Distance(hand.Position, reacher.Goal) < 0.01f);

        // The hook still runs in the next frame but sets nothing, so a weight left over from the
        // frame before would keep the hand at the goal and fail the distance check.
        reacher.Active = false;
        engine.Frame(0.02f);
        Assert.True(Vector3.Distance(hand.Position, reacher.Goal) > 0.2f, "without a goal this frame the hand follows the pose");

        animator.SetLayerWeight(1, 0);
        animator.Enabled = false;
        engine.Frame(0.02f);
        // Two layers in each of the first two frames make 4 passes; the third frame, with the
        // animator disabled, adds none.
        Assert.Equal(4, reacher.Passes.Count);
    }

    private sealed class IkThrower : Component, IAnimatorIkReceiver
    {
        public void OnAnimatorIk(int layerIndex) => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void AThrowingIkHookIsLoggedOnceAPassAndTheHooksAfterItStillSetTheirGoals()
    {
        var (engine, animator) = Create();
        engine.Log.Capture();
        // Added before the reacher, so its exception comes first and would cost the reacher its
        // pass if it were not contained.
        animator.SceneObject.AddComponent<IkThrower>();
        var reacher = animator.SceneObject.AddComponent<HandReacher>();
        reacher.Goal = new Vector3(0.3f, 1.4f, 0.3f);

        engine.Frame(0.02f);

        Assert.Equal([(0, 1L), (1, 1L)], reacher.Passes);
        Assert.True(Vector3.Distance(Bone(animator, HumanBone.RightHand).Position, reacher.Goal) < 0.01f);
        // One error for each of the two layer passes, naming the component, its object and the
        // exception type.
        Assert.Equal(2, engine.Log.Entries.Count(static e => e.Level == LogLevel.Error && e.Message.Contains("IkThrower on 'actor' threw InvalidOperationException")));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheMeleeSwingSweepsTheHandAndItsWeaponThroughSpaceOverTheStateLength(float attackSpeed)
    {
        var (engine, animator) = Create();
        var weapon = engine.CreateObject("sword");
        weapon.Transform.SetParent(Bone(animator, HumanBone.RightHand), false);
        // Hangs 0.6 from the hand in the hand's own space, so this object's position stands for
        // the blade tip and swings further than the hand does.
        weapon.Transform.LocalPosition = new Vector3(0, -0.6f, 0);
        engine.Run(5, 0.02f);
        var restTip = weapon.Transform.Position;

        animator.SetTrigger("Melee1");
        animator.SetFloat("AttackSpeed", attackSpeed);
        var tips = new List<Vector3>();
        var times = new List<float>();
        // The state lasts 0.8 seconds at speed 1: 40 frames of 0.02, or 20 at speed 2. Rounding
        // keeps a quotient just under a whole number from losing a frame.
        int frames = (int)MathF.Round(0.8f / attackSpeed / 0.02f);
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(0.02f);
            var info = animator.GetCurrentStateInfo(0);
            // Must hold on the last frame as well, where the normalized time reaches 1; the state
            // is left only in the frames after the loop.
            Assert.True(info.IsName("Melee1"), $"frame {i}");
            times.Add(info.NormalizedTime);
            tips.Add(weapon.Transform.Position);
        }

        Assert.Equal(1f, times[^1], 3);
        // Equal to its own sorted copy means the time never runs backwards during the swing.
        Assert.Equal(times.Order(), times);
        // Sums the path from frame to frame, as the distance between the two ends alone would miss
        // a sweep that returns.
        float travelled = 0;
        for (int i = 1; i < tips.Count; i++) travelled += Vector3.Distance(tips[i - 1], tips[i]);
        Assert.True(travelled > 2.5f, $"the blade tip travelled {travelled}");
        // Mid-swing the blade is out at shoulder height, well away from where it hangs at rest.
        var mid = tips[tips.Count / 2];
        Assert.True(mid.Y > 1.1f && Vector3.Distance(mid, restTip) > 0.8f, $"mid-swing tip {mid}, rest {restTip}");
        Assert.True(tips.Min(p => p.X) < -0.3f && tips.Max(p => p.X) > 0.6f, "the sweep crosses from the right side to the left");

        engine.Run(3, 0.02f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Locomotion"));
    }

    [Fact]
    public void DyingTopplesTheRigAndRevivingStandsItBackUp()
    {
        var (engine, animator) = Create();
        var head = Bone(animator, HumanBone.Head);
        animator.SetTrigger("die");
        // 90 frames are 1.8 seconds, time enough for the transition and the fall to finish before
        // the pose is read.
        engine.Run(90, 0.02f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Die"));
        Assert.True(head.Position.Y < 0.5f, $"head at {head.Position}");

        animator.SetTrigger("revive");
        engine.Run(90, 0.02f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Locomotion"));
        Assert.True(head.Position.Y > 1.4f, $"head at {head.Position}");
    }

    [Theory]
    [InlineData("isReloading", "Reload")]
    [InlineData("isSwapping", "Swap")]
    public void ReloadAndSwapPosesMoveTheArmsByTheArmsLayerWeight(string flag, string state)
    {
        var (engine, animator) = Create();
        engine.Run(2, 0.02f);
        var rest = Bone(animator, HumanBone.RightUpperArm).LocalRotation;

        animator.SetBool(flag, true);
        engine.Run(15, 0.02f);
        Assert.True(animator.GetCurrentStateInfo(1).IsName(state));
        var full = Bone(animator, HumanBone.RightUpperArm).LocalRotation;
        Assert.True(MathX.Angle(rest, full) > 20f);

        // The flag stays set, so only the weight can bring the arm back to rest, and it must do so
        // within a single frame.
        animator.SetLayerWeight(1, 0f);
        engine.Frame(0.02f);
        Assert.True(MathX.Angle(rest, Bone(animator, HumanBone.RightUpperArm).LocalRotation) < 3f);

        // Full weight is restored before the flag is cleared, so the final rest pose comes from
        // the Empty state and not from a muted layer.
        animator.SetLayerWeight(1, 1f);
        animator.SetBool(flag, false);
        engine.Run(15, 0.02f);
        Assert.True(animator.GetCurrentStateInfo(1).IsName("Empty"));
        Assert.True(MathX.Angle(rest, Bone(animator, HumanBone.RightUpperArm).LocalRotation) < 3f);
    }

    [Fact]
    public void WalkingSwingsTheLegsInTurnAndStandingStillDoesNot()
    {
        var (engine, animator) = Create();
        var foot = Bone(animator, HumanBone.LeftFoot);
        var standing = new List<float>();
        for (int i = 0; i < 45; i++)
        {
            engine.Frame(0.02f);
            standing.Add(foot.Position.Z);
        }
        // The test never moves the host, so the foot's world Z shows the stride itself, swinging
        // to both sides of the body.
        animator.SetFloat("vertical", 1f);
        var walking = new List<float>();
        for (int i = 0; i < 45; i++)
        {
            engine.Frame(0.02f);
            walking.Add(foot.Position.Z);
        }

        Assert.True(standing.Max() - standing.Min() < 0.01f);
        Assert.True(walking.Max() > 0.2f && walking.Min() < -0.2f, $"foot z from {walking.Min()} to {walking.Max()}");
    }

    [Fact]
    public void AFigureBuildsItsRigOnceAndACopyKeepsItsOwnWithoutColliders()
    {
        var engine = PlatformModules.NewEngine(seed: 1);
        var obj = engine.CreateObject("figure");
        var figure = new HumanoidFigure { Color = Color.Red, Height = 2f };
        // Color and Height are set before attaching, because the rig is already there right after
        // this call, without a frame.
        obj.Attach(figure);
        var animator = obj.GetComponent<Animator>()!;
        var head = animator.GetBoneTransform(HumanBone.Head)!;
        Assert.True(head.Position.Y > 1.5f);

        // The source already carries a built rig, so the copy receives the bones by cloning. A
        // second build on the copy would show up as two Hips children.
        var copy = engine.Spawn(obj);
        var copied = copy.GetComponent<Animator>()!;
        Assert.Single(copy.Transform.Children, c => c.SceneObject.Name == nameof(HumanBone.Hips));
        Assert.True(copied.GetBoneTransform(HumanBone.Head)!.IsChildOf(copy.Transform));
        Assert.Null(copy.GetComponentInChildren<Platform.Physics.Collider>(includeInactive: true));
    }
}
