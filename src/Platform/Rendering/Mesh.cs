using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>A triangle mesh built at run time (generated primitives, level geometry, collision surfaces).</summary>
public sealed class Mesh(string name, Vector3[] vertices, int[] triangles) : IAsset
{
    public string Name { get; } = name;

    public Vector3[] Vertices { get; private set; } = vertices;

    /// <summary>Three vertex indices per triangle, counter-clockwise seen from outside.</summary>
    public int[] Triangles { get; private set; } = triangles;

    public Vector3[]? Normals { get; private set; }

    /// <summary>Replaces the geometry (meshes rebuilt every step, such as the view-edge walls).</summary>
    public void SetGeometry(Vector3[] vertices, int[] triangles, Vector3[]? normals = null)
    {
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals;
        Version++;
    }

    public Mesh WithNormals(Vector3[] normals)
    {
        Normals = normals;
        return this;
    }

    /// <summary>Changes whenever the geometry is replaced, so back ends know to upload it again.</summary>
    public int Version { get; private set; }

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
