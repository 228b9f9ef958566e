using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Animation;

/// <summary>
/// Analytic two-bone IK (upper limb, lower limb, end): the law of cosines gives the joint angle for the distance
/// to the goal, the bend plane comes from the hint (or the pose's own bend), and an out-of-reach goal leaves the
/// limb fully stretched toward it.
/// </summary>
internal static class TwoBoneIk
{
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 goal, float weight, Vector3 hint, float hintWeight, Vector3 fallbackBend)
    {
        if (weight <= 0) return;
        var root = upper.Position;
        var joint = lower.Position;
        var tip = end.Position;
        float a = Vector3.Distance(root, joint), b = Vector3.Distance(joint, tip);
        if (a < 1e-6f || b < 1e-6f) return;
        var target = Vector3.Lerp(tip, goal, Math.Clamp(weight, 0, 1));
        var toTarget = target - root;
        float distance = toTarget.Length();
        if (distance < 1e-6f) return;
        var dir = toTarget / distance;
        float reach = Math.Clamp(distance, MathF.Abs(a - b) + 1e-5f, a + b - 1e-5f);

        var pole = joint - root;
        if (hintWeight > 0)
        {
            var current = Perpendicular(pole, dir);
            var hinted = Perpendicular(hint - root, dir);
            if (hinted != Vector3.Zero) pole = Vector3.Lerp(current, hinted, Math.Clamp(hintWeight, 0, 1));
        }
        var bend = Perpendicular(pole, dir);
        if (bend == Vector3.Zero) bend = Perpendicular(fallbackBend, dir);
        if (bend == Vector3.Zero) bend = Perpendicular(Vector3.UnitY, dir);
        if (bend == Vector3.Zero) bend = Perpendicular(Vector3.UnitX, dir);

        float cos = Math.Clamp((a * a + reach * reach - b * b) / (2 * a * reach), -1f, 1f);
        float sin = MathF.Sqrt(1 - cos * cos);
        var newJoint = root + a * (cos * dir + sin * bend);
        upper.Rotation = FromTo(joint - root, newJoint - root) * upper.Rotation;

        var endTarget = root + dir * reach;
        var movedJoint = lower.Position;
        lower.Rotation = FromTo(end.Position - movedJoint, endTarget - movedJoint) * lower.Rotation;
    }

    /// <summary>The unit part of <paramref name="v"/> at right angles to the unit <paramref name="axis"/>, or zero.</summary>
    private static Vector3 Perpendicular(Vector3 v, Vector3 axis)
    {
        var p = v - axis * Vector3.Dot(v, axis);
        float l = p.Length();
        return l > 1e-5f ? p / l : Vector3.Zero;
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto direction <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-8f || lt < 1e-8f) return Quaternion.Identity;
        var f = from / lf;
        var t = to / lt;
        float dot = Vector3.Dot(f, t);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + dot));
    }
}
