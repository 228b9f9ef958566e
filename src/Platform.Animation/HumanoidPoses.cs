using System.Numerics;
using Platform.Maths;

namespace Platform.Animation;

/// <summary>
/// The procedural poses of the humanoid rig, by name. Each writes the bones it moves (relative to rest) and
/// leaves the others as the layers below set them. Angles follow the rig's rest pose: limbs hang along -Y, the
/// body faces +Z; a negative pitch swings a hanging limb forward.
/// </summary>
internal static class HumanoidPoses
{
    public static readonly string[] Names = ["none", "idle", "locomotion", "melee", "reload", "swap", "die", "revive"];

    public static bool IsKnown(string pose) => Array.IndexOf(Names, pose) >= 0;

    /// <param name="pose">Pose name.</param>
    /// <param name="time">The state's normalised time.</param>
    /// <param name="animator">Source of the parameters that shape the pose.</param>
    /// <param name="hipsHeight">Rest height of the hips above the rig's feet, for poses that lower the body.</param>
    /// <param name="into">The pose to write.</param>
    public static void Apply(string pose, float time, Animator animator, float hipsHeight, HumanPose into)
    {
        switch (pose)
        {
            case "idle": Idle(time, into); break;
            case "locomotion": Locomotion(time, animator, into); break;
            case "melee": Melee(time, into); break;
            case "reload": Reload(time, into); break;
            case "swap": Swap(time, into); break;
            case "die": Fallen(Ease(Math.Clamp(time, 0, 1)), hipsHeight, into); break;
            case "revive": Fallen(1 - Ease(Math.Clamp(time, 0, 1)), hipsHeight, into); break;
        }
    }

    private static float Cycle(float time) => (time - MathF.Floor(time)) * MathF.Tau;

    private static float Ease(float t) => t * t * (3 - 2 * t);

    private static Quaternion Euler(float pitch, float yaw, float roll) => MathX.Euler(pitch, yaw, roll);

    private static void Idle(float time, HumanPose p)
    {
        float breath = MathF.Sin(Cycle(time));
        p.Set(HumanBone.Chest, Euler(1.5f * breath, 0, 0));
        p.Set(HumanBone.LeftUpperArm, Euler(0, 0, -6 - breath));
        p.Set(HumanBone.RightUpperArm, Euler(0, 0, 6 + breath));
        p.Set(HumanBone.LeftLowerArm, Euler(-10, 0, 0));
        p.Set(HumanBone.RightLowerArm, Euler(-10, 0, 0));
        p.Set(HumanBone.LeftUpperLeg, Quaternion.Identity);
        p.Set(HumanBone.RightUpperLeg, Quaternion.Identity);
        p.Set(HumanBone.LeftLowerLeg, Quaternion.Identity);
        p.Set(HumanBone.RightLowerLeg, Quaternion.Identity);
    }

    /// <summary>
    /// A walk cycle whose stride grows with the movement amount: the larger of the length of
    /// ("horizontal", "vertical") and "speed". Sideways movement turns the hips toward it (the chest keeps facing
    /// ahead); moving backwards ("vertical" below 0, or a "direction" heading beyond a right angle) runs the
    /// cycle backwards.
    /// </summary>
    private static void Locomotion(float time, Animator animator, HumanPose p)
    {
        float h = animator.GetFloat("horizontal"), v = animator.GetFloat("vertical");
        float amount = Math.Clamp(MathF.Max(MathF.Sqrt(h * h + v * v), animator.GetFloat("speed")), 0, 1);
        Idle(time, p);
        if (amount < 1e-3f) return;
        bool backwards = v < -0.1f || animator.GetFloat("direction") > MathF.PI / 2;
        float phase = Cycle(time) * (backwards ? -1 : 1);
        float swing = MathF.Sin(phase);
        float leftKnee = MathF.Max(0, -MathF.Cos(phase)), rightKnee = MathF.Max(0, MathF.Cos(phase));
        p.Set(HumanBone.LeftUpperLeg, Euler(-32 * amount * swing, 0, 0));
        p.Set(HumanBone.RightUpperLeg, Euler(32 * amount * swing, 0, 0));
        p.Set(HumanBone.LeftLowerLeg, Euler(45 * amount * leftKnee, 0, 0));
        p.Set(HumanBone.RightLowerLeg, Euler(45 * amount * rightKnee, 0, 0));
        p.Set(HumanBone.LeftUpperArm, Euler(26 * amount * swing, 0, -6));
        p.Set(HumanBone.RightUpperArm, Euler(-26 * amount * swing, 0, 6));
        p.Set(HumanBone.LeftLowerArm, Euler(-15 - 25 * amount, 0, 0));
        p.Set(HumanBone.RightLowerArm, Euler(-15 - 25 * amount, 0, 0));
        float side = MathF.Abs(v) > 1e-3f || MathF.Abs(h) > 1e-3f ? MathF.Atan2(h, MathF.Abs(v)) * MathX.Rad2Deg : 0;
        float yaw = Math.Clamp(side, -35, 35) * (backwards ? -1 : 1);
        p.Set(HumanBone.Hips, Euler(0, yaw, 0));
        p.Set(HumanBone.Spine, Euler(4 * amount, -yaw, 0));
        p.HipsOffset = new Vector3(0, -0.035f * amount * MathF.Abs(MathF.Cos(phase)), 0);
    }

    /// <summary>
    /// A right-handed horizontal slash: wind up out to the back right (to 0.3), sweep across the front to the left
    /// (to 0.7), recover to rest (to 1). Whatever the hand holds sweeps with it.
    /// </summary>
    private static void Melee(float time, HumanPose p)
    {
        float t = Math.Clamp(time, 0, 1);
        float roll, yaw, chest, elbow;
        if (t < 0.3f)
        {
            float k = Ease(t / 0.3f);
            roll = 85 * k;
            yaw = 45 * k;
            chest = 25 * k;
            elbow = -35 * k;
        }
        else if (t < 0.7f)
        {
            float k = Ease((t - 0.3f) / 0.4f);
            roll = 85;
            yaw = MathX.LerpUnclamped(45, -130, k);
            chest = MathX.LerpUnclamped(25, -35, k);
            elbow = MathX.LerpUnclamped(-35, -5, k);
        }
        else
        {
            float k = Ease((t - 0.7f) / 0.3f);
            roll = MathX.LerpUnclamped(85, 6, k);
            yaw = MathX.LerpUnclamped(-130, 0, k);
            chest = MathX.LerpUnclamped(-35, 0, k);
            elbow = MathX.LerpUnclamped(-5, -10, k);
        }
        p.Set(HumanBone.RightUpperArm, Euler(0, yaw, roll));
        p.Set(HumanBone.RightLowerArm, Euler(0, elbow, 0));
        p.Set(HumanBone.Chest, Euler(0, chest, 0));
        p.Set(HumanBone.LeftUpperArm, Euler(-20, 0, -20));
        p.Set(HumanBone.LeftLowerArm, Euler(-60, 0, 0));
    }

    /// <summary>Both hands brought together in front of the chest, the off hand working at the weapon.</summary>
    private static void Reload(float time, HumanPose p)
    {
        float work = MathF.Sin(Cycle(time));
        p.Set(HumanBone.RightUpperArm, Euler(-45, 0, -10));
        p.Set(HumanBone.RightLowerArm, Euler(-75, 0, 0));
        p.Set(HumanBone.LeftUpperArm, Euler(-35 + 12 * work, 0, 25));
        p.Set(HumanBone.LeftLowerArm, Euler(-85 + 10 * work, 0, 0));
        p.Set(HumanBone.Head, Euler(18, 0, 0));
    }

    /// <summary>The weapon hand drops to the hip and comes back up.</summary>
    private static void Swap(float time, HumanPose p)
    {
        float k = 0.5f - 0.5f * MathF.Cos(Cycle(time));
        p.Set(HumanBone.RightUpperArm, Euler(MathX.LerpUnclamped(-40, 25, k), 0, 12));
        p.Set(HumanBone.RightLowerArm, Euler(MathX.LerpUnclamped(-60, -15, k), 0, 0));
        p.Set(HumanBone.Chest, Euler(0, -12 * k, 0));
    }

    /// <summary>Toppled onto the back: 0 stands, 1 lies on the floor.</summary>
    private static void Fallen(float k, float hipsHeight, HumanPose p)
    {
        p.Set(HumanBone.Hips, Euler(-85 * k, 0, 0));
        p.Set(HumanBone.Spine, Euler(-5 * k, 0, 0));
        p.Set(HumanBone.Head, Euler(-10 * k, 0, 0));
        p.Set(HumanBone.LeftUpperArm, Euler(0, 0, -70 * k));
        p.Set(HumanBone.RightUpperArm, Euler(0, 0, 70 * k));
        p.Set(HumanBone.LeftLowerArm, Euler(-20 * k, 0, 0));
        p.Set(HumanBone.RightLowerArm, Euler(-20 * k, 0, 0));
        p.Set(HumanBone.LeftUpperLeg, Euler(10 * k, 0, -8 * k));
        p.Set(HumanBone.RightUpperLeg, Euler(10 * k, 0, 8 * k));
        p.Set(HumanBone.LeftLowerLeg, Euler(15 * k, 0, 0));
        p.Set(HumanBone.RightLowerLeg, Euler(15 * k, 0, 0));
        p.HipsOffset = new Vector3(0, -(hipsHeight - 0.12f) * k, -0.3f * k);
    }
}
