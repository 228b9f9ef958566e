using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Builds the primitive meshes at unit size, centred on the origin: a 1x1x1 box, a sphere of diameter 1, a
/// cylinder and a capsule of diameter 1 and height 2 along Y (the collider defaults), and a 1x1 plane in XZ facing
/// +Y. Every face has its own vertices so normals are per face (flat shading).
/// </summary>
public static class MeshFactory
{
    /// <summary>A new mesh of a primitive shape.</summary>
    public static Mesh Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => Sphere(),
        PrimitiveShape.Cylinder => Cylinder(),
        PrimitiveShape.Capsule => Capsule(),
        PrimitiveShape.Plane => Plane(),
        _ => throw new ArgumentException($"{shape} is not a primitive; a custom shape brings its own mesh.", nameof(shape)),
    };

    public static Mesh Box()
    {
        var b = new Builder();
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) c[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        b.Quad(c[0], c[1], c[3], c[2]);
        b.Quad(c[4], c[5], c[7], c[6]);
        b.Quad(c[0], c[1], c[5], c[4]);
        b.Quad(c[2], c[3], c[7], c[6]);
        b.Quad(c[0], c[2], c[6], c[4]);
        b.Quad(c[1], c[3], c[7], c[5]);
        return b.Build("Box");
    }

    public static Mesh Plane()
    {
        var b = new Builder(Vector3.UnitY);
        b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f));
        return b.Build("Plane");
    }

    public static Mesh Cylinder(int segments = 12)
    {
        var b = new Builder();
        var top = new Vector3(0, 1, 0);
        var bottom = new Vector3(0, -1, 0);
        for (int i = 0; i < segments; i++)
        {
            var a = Ring(i, segments, 0.5f);
            var n = Ring(i + 1, segments, 0.5f);
            b.Quad(a + top, n + top, n + bottom, a + bottom);
            b.Triangle(top, a + top, n + top);
            b.Triangle(bottom, a + bottom, n + bottom);
        }
        return b.Build("Cylinder");
    }

    public static Mesh Sphere(int segments = 12, int rings = 8)
    {
        var b = new Builder();
        Latitudes(b, segments, rings, 0, rings, 0.5f, 0f, 0f);
        return b.Build("Sphere");
    }

    /// <summary>Two hemispheres of radius 0.5 joined by a cylinder, 2 units tall in all.</summary>
    public static Mesh Capsule(int segments = 12, int capRings = 3)
    {
        var b = new Builder();
        int rings = capRings * 2;
        Latitudes(b, segments, rings, 0, capRings, 0.5f, 0.5f, 0.5f);
        Latitudes(b, segments, rings, capRings, rings, 0.5f, -0.5f, -0.5f);
        for (int i = 0; i < segments; i++)
        {
            var a = Ring(i, segments, 0.5f);
            var n = Ring(i + 1, segments, 0.5f);
            b.Quad(a + new Vector3(0, 0.5f, 0), n + new Vector3(0, 0.5f, 0), n - new Vector3(0, 0.5f, 0), a - new Vector3(0, 0.5f, 0));
        }
        return b.Build("Capsule");
    }

    /// <summary>Bands of a sphere from ring <paramref name="from"/> to <paramref name="to"/> (0 is the top pole);
    /// the upper half is lifted by <paramref name="upperLift"/> and the lower half by <paramref name="lowerLift"/>.</summary>
    private static void Latitudes(Builder b, int segments, int rings, int from, int to, float radius, float upperLift, float lowerLift)
    {
        for (int r = from; r < to; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                var p00 = OnSphere(r, i, rings, segments, radius, upperLift, lowerLift);
                var p01 = OnSphere(r, i + 1, rings, segments, radius, upperLift, lowerLift);
                var p10 = OnSphere(r + 1, i, rings, segments, radius, upperLift, lowerLift);
                var p11 = OnSphere(r + 1, i + 1, rings, segments, radius, upperLift, lowerLift);
                if (r > 0) b.Triangle(p00, p01, p11);
                if (r < rings - 1) b.Triangle(p00, p11, p10);
            }
        }
    }

    private static Vector3 OnSphere(int ring, int segment, int rings, int segments, float radius, float upperLift, float lowerLift)
    {
        float polar = MathF.PI * ring / rings;
        float y = MathF.Cos(polar) * radius;
        var around = Ring(segment, segments, MathF.Sin(polar) * radius);
        float lift = ring * 2 <= rings ? upperLift : lowerLift;
        return new Vector3(around.X, y + lift, around.Z);
    }

    private static Vector3 Ring(int i, int segments, float radius)
    {
        float a = 2f * MathF.PI * (i % segments) / segments;
        return new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
    }

    /// <summary>
    /// Collects flat triangles. Every primitive here is convex around the origin, so each triangle is turned to face
    /// away from it; the plane has no inside and faces the given direction instead.
    /// </summary>
    private sealed class Builder(Vector3? facing = null)
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<int> _triangles = [];

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) return;
            var outward = facing ?? (a + b + c) / 3f;
            if (Vector3.Dot(n, outward) < 0)
            {
                (b, c) = (c, b);
                n = -n;
            }
            n = Vector3.Normalize(n);
            int start = _vertices.Count;
            _vertices.Add(a);
            _vertices.Add(b);
            _vertices.Add(c);
            _normals.Add(n);
            _normals.Add(n);
            _normals.Add(n);
            _triangles.Add(start);
            _triangles.Add(start + 1);
            _triangles.Add(start + 2);
        }

        public Mesh Build(string name) => new(name, [.. _vertices], [.. _triangles]) { Normals = [.. _normals] };
    }
}
