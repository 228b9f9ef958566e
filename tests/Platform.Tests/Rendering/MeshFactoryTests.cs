/*
 * Verifies the generated primitive meshes by geometry rather than by stored vertex lists: signed
 * volume, bounds, edge matching and normals are computed from the triangles. MeshFactory.Build
 * supplies the mesh in most tests, and OpenEdges, with Round, decides whether a surface has gaps.
 * The last test covers the engine's mesh store, which shares its primitives.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class MeshFactoryTests
{
    /// <summary>
    /// Shape, exact volume and half extent. The sphere has radius 0.5 (about 0.524), the cylinder
    /// height 2 (about 1.571), and the capsule is a cylinder of height 1 plus one such sphere
    /// (about 1.309). The plane is absent because it encloses nothing.
    /// </summary>
    public static TheoryData<PrimitiveShape, float, Vector3> Solids => new()
    {
        { PrimitiveShape.Box, 1f, new Vector3(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Sphere, MathF.PI / 6f, new Vector3(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Cylinder, MathF.PI * 0.25f * 2f, new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveShape.Capsule, MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f, new Vector3(0.5f, 1f, 0.5f) },
    };

    /// <summary>
    /// The signed volume (divergence theorem) is positive only if every triangle faces outward, and matches the
    /// solid only if the surface is closed and of the documented size; tessellation loses a little of round shapes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Solids))]
    public void SolidsAreClosedFaceOutwardAndHaveUnitSize(PrimitiveShape shape, float volume, Vector3 halfExtent)
    {
        var mesh = MeshFactory.Build(shape);

        float signed = 0;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Each triangle forms a tetrahedron with the origin, whose signed volume is a sixth of
            // this triple product; a triangle wound the wrong way subtracts its share.
            signed += Vector3.Dot(mesh.Vertices[t[i]], Vector3.Cross(mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]])) / 6f;
        }
        // The lower bound leaves room for flattened curves, the upper one only for float rounding:
        // a sphere may measure from about 0.471 to 0.524.
        Assert.InRange(signed, volume * 0.9f, volume * 1.001f);
        var (min, max) = mesh.Bounds;
        Assert.True(Vector3.Distance(max, halfExtent) < 1e-4f, $"max {max}");
        Assert.True(Vector3.Distance(min, -halfExtent) < 1e-4f, $"min {min}");
        Assert.Empty(OpenEdges(mesh));
    }

    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Plane)]
    public void NormalsAreUnitFaceNormalsFollowingTheWinding(PrimitiveShape shape)
    {
        var mesh = MeshFactory.Build(shape);
        Assert.NotNull(mesh.Normals);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals!.Length);
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Each corner must carry its own triangle's normal, so faces at different angles
            // cannot share a vertex. A triangle without area fails too, as its normal becomes NaN
            // and the comparison is false.
            var face = Vector3.Normalize(Vector3.Cross(mesh.Vertices[t[i + 1]] - mesh.Vertices[t[i]], mesh.Vertices[t[i + 2]] - mesh.Vertices[t[i]]));
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Distance(face, mesh.Normals[t[i + k]]) < 1e-4f);
        }
    }

    [Fact]
    public void ThePlaneIsAUnitSquareFacingUp()
    {
        var mesh = MeshFactory.Build(PrimitiveShape.Plane);
        float area = 0;
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product is twice the triangle's area in length: legs of 1 and 1 give
            // length 1 and area 0.5. Its positive Y shows that the winding faces up.
            var n = Vector3.Cross(mesh.Vertices[t[i + 1]] - mesh.Vertices[t[i]], mesh.Vertices[t[i + 2]] - mesh.Vertices[t[i]]);
            Assert.True(n.Y > 0);
            area += n.Length() / 2;
        }
        Assert.Equal(1f, area, 4);
        Assert.All(mesh.Vertices, v => Assert.Equal(0f, v.Y));
    }

    [Fact]
    public void PrimitivesAreSharedWithinAnEngineAndCustomHasNone()
    {
        var meshes = Platform.Headless.PlatformModules.NewEngine().Meshes;
        Assert.Same(meshes.Get(PrimitiveShape.Sphere), meshes.Get(PrimitiveShape.Sphere));
        Assert.Throws<ArgumentException>(() => meshes.Get(PrimitiveShape.Custom));
        Assert.Throws<ArgumentException>(() => MeshFactory.Build(PrimitiveShape.Custom));
    }

    /// <summary>Edges (by position) not matched by the same edge running the other way in another triangle.</summary>
    private static List<(Vector3, Vector3)> OpenEdges(Mesh mesh)
    {
        var count = new Dictionary<(Vector3, Vector3), int>();
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // Rounding to four decimals lets corners stored separately for each face count as
                // one position.
                var a = Round(mesh.Vertices[t[i + k]]);
                // The remainder closes the loop, giving the edges 0-1, 1-2 and 2-0.
                var b = Round(mesh.Vertices[t[i + (k + 1) % 3]]);
                count[(a, b)] = count.GetValueOrDefault((a, b)) + 1;
            }
        }
        // A missing reverse edge counts as 0, so a border edge is listed. Counts must be equal:
        // two triangles running A to B against one running B to A put both directions in the
        // result.
        return count.Keys.Where(e => count.GetValueOrDefault((e.Item2, e.Item1)) != count[e]).ToList();
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
