using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>A triangle mesh built at run time (generated primitives, level geometry, collision surfaces).</summary>
public sealed class Mesh(string name, Vector3[] vertices, int[] triangles) : IAsset
{
    public string Name { get; } = name;

    public Vector3[] Vertices { get; private set; } = vertices;

    /// <summary>
    /// Three vertex indices per triangle; the outward normal is cross(v1 - v0, v2 - v0), which in this left-handed
    /// world means clockwise seen from outside. Back ends cull the other side.
    /// </summary>
    public int[] Triangles { get; private set; } = triangles;

    private Vector3[]? _normals;

    public Vector3[]? Normals
    {
        get => _normals;
        init => _normals = value;
    }

    /// <summary>Replaces the geometry (meshes rebuilt every step, such as the view-edge walls).</summary>
    public void SetGeometry(Vector3[] vertices, int[] triangles, Vector3[]? normals = null)
    {
        Vertices = vertices;
        Triangles = triangles;
        _normals = normals;
        Version++;
    }

    /// <summary>Changes whenever the geometry is replaced, so back ends know to upload it again.</summary>
    public int Version { get; private set; }

    /// <summary>Tells back ends and colliders that the arrays were edited in place.</summary>
    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = Vertices[0], max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return (min, max);
        }
    }
}
