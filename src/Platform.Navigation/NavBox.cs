using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Navigation;

/// <summary>
/// The footprint of a box seen from above: a rectangle (centre, two unit axes in the ground plane, half extents)
/// with the height range the box fills. Tilted boxes are replaced by their axis-aligned bounds.
/// </summary>
internal readonly struct NavBox
{
    public readonly float CenterX;
    public readonly float CenterZ;
    public readonly float UX;
    public readonly float UZ;
    public readonly float VX;
    public readonly float VZ;
    public readonly float HalfU;
    public readonly float HalfV;
    public readonly float Bottom;
    public readonly float Top;

    private NavBox(float cx, float cz, float ux, float uz, float vx, float vz, float hu, float hv, float bottom, float top)
    {
        CenterX = cx;
        CenterZ = cz;
        UX = ux;
        UZ = uz;
        VX = vx;
        VZ = vz;
        HalfU = hu;
        HalfV = hv;
        Bottom = bottom;
        Top = top;
    }

    /// <summary>The box of local centre and size on a transform, in world space.</summary>
    public static NavBox FromTransform(Transform t, Vector3 localCenter, Vector3 localSize)
    {
        var center = t.TransformPoint(localCenter);
        var half = localSize * 0.5f * Abs(t.LossyScale);
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        if (MathF.Abs(up.Y) > 0.999f)
        {
            var u = Vector3.Transform(Vector3.UnitX, rot);
            var lenU = MathF.Sqrt(u.X * u.X + u.Z * u.Z);
            float ux = u.X / lenU, uz = u.Z / lenU;
            return new NavBox(center.X, center.Z, ux, uz, -uz, ux, half.X, half.Z, center.Y - half.Y, center.Y + half.Y);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * localSize + localCenter;
            var w = t.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var c = (min + max) * 0.5f;
        var h = (max - min) * 0.5f;
        return new NavBox(c.X, c.Z, 1, 0, 0, 1, h.X, h.Z, min.Y, max.Y);
    }

    public NavBox Inflated(float by) => new(CenterX, CenterZ, UX, UZ, VX, VZ, HalfU + by, HalfV + by, Bottom, Top);

    /// <summary>Half extents of the axis-aligned bounds of the footprint.</summary>
    public float ExtentX => HalfU * MathF.Abs(UX) + HalfV * MathF.Abs(VX);

    public float ExtentZ => HalfU * MathF.Abs(UZ) + HalfV * MathF.Abs(VZ);

    public bool Covers(float x, float z)
    {
        float dx = x - CenterX, dz = z - CenterZ;
        return MathF.Abs(dx * UX + dz * UZ) <= HalfU && MathF.Abs(dx * VX + dz * VZ) <= HalfV;
    }

    /// <summary>Whether the footprint overlaps an axis-aligned square (separating axis test).</summary>
    public bool Overlaps(float x, float z, float half)
    {
        // Shapes that only touch along an edge do not overlap, so a wall built on cell lines blocks no extra row.
        const float touch = 1e-4f;
        float dx = CenterX - x, dz = CenterZ - z;
        if (MathF.Abs(dx) >= half + ExtentX - touch) return false;
        if (MathF.Abs(dz) >= half + ExtentZ - touch) return false;
        if (MathF.Abs(dx * UX + dz * UZ) >= HalfU + half * (MathF.Abs(UX) + MathF.Abs(UZ)) - touch) return false;
        return MathF.Abs(dx * VX + dz * VZ) < HalfV + half * (MathF.Abs(VX) + MathF.Abs(VZ)) - touch;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
