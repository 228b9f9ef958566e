using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Many triangles in few GPU meshes. Triangles are written straight into the native vertex arrays of fixed-size
/// chunks; each chunk is one draw call. A dynamic batch keeps its chunks and refills them every frame, a static
/// one is filled once and drawn until it is rebuilt.
/// </summary>
internal sealed unsafe class MeshBatch(bool dynamic, int chunkVertices = 3 * 16384) : IDisposable
{
    private readonly List<Chunk> _chunks = [];
    private int _current;

    public int Triangles { get; private set; }

    /// <summary>Starts a new filling; dynamic batches keep their GPU buffers for reuse.</summary>
    public void Clear()
    {
        if (!dynamic) Release();
        foreach (var c in _chunks) c.Count = 0;
        _current = 0;
        Triangles = 0;
    }

    /// <summary>Adds a triangle already in raylib's frame and winding.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, RlColor color)
    {
        if (_current == _chunks.Count) _chunks.Add(new Chunk(chunkVertices));
        var chunk = _chunks[_current];
        if (chunk.Count + 3 > chunkVertices)
        {
            _current++;
            Add(a, b, c, color);
            return;
        }
        float* v = chunk.Mesh.Vertices + chunk.Count * 3;
        v[0] = a.X; v[1] = a.Y; v[2] = a.Z;
        v[3] = b.X; v[4] = b.Y; v[5] = b.Z;
        v[6] = c.X; v[7] = c.Y; v[8] = c.Z;
        byte* col = chunk.Mesh.Colors + chunk.Count * 4;
        for (int i = 0; i < 3; i++)
        {
            col[i * 4] = color.R;
            col[i * 4 + 1] = color.G;
            col[i * 4 + 2] = color.B;
            col[i * 4 + 3] = color.A;
        }
        chunk.Count += 3;
        Triangles++;
    }

    /// <summary>Sends what was added to the GPU.</summary>
    public void Upload()
    {
        foreach (var c in _chunks)
        {
            if (c.Count == 0) continue;
            if (!c.Uploaded)
            {
                var mesh = c.Mesh;
                mesh.VertexCount = dynamic ? chunkVertices : c.Count;
                mesh.TriangleCount = mesh.VertexCount / 3;
                Raylib.UploadMesh(ref mesh, dynamic);
                c.Mesh = mesh;
                c.Uploaded = true;
            }
            else if (dynamic)
            {
                Raylib.UpdateMeshBuffer(c.Mesh, 0, c.Mesh.Vertices, c.Count * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(c.Mesh, 3, c.Mesh.Colors, c.Count * 4, 0);
            }
        }
    }

    /// <summary>Draws every filled chunk; returns the number of draw calls.</summary>
    public int Draw(Material material)
    {
        int calls = 0;
        foreach (var c in _chunks)
        {
            if (c.Count == 0 || !c.Uploaded) continue;
            var mesh = c.Mesh;
            mesh.VertexCount = c.Count;
            mesh.TriangleCount = c.Count / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    public void Dispose() => Release();

    private void Release()
    {
        foreach (var c in _chunks) c.Free();
        _chunks.Clear();
    }

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Count;
        public bool Uploaded;

        public Chunk(int capacity)
        {
            Mesh = new Mesh
            {
                VertexCount = capacity,
                TriangleCount = capacity / 3,
                Vertices = Raylib.New<float>((uint)(capacity * 3)),
                Colors = Raylib.New<byte>((uint)(capacity * 4)),
            };
        }

        public void Free()
        {
            if (Uploaded)
            {
                Raylib.UnloadMesh(Mesh);
            }
            else
            {
                Raylib.MemFree(Mesh.Vertices);
                Raylib.MemFree(Mesh.Colors);
            }
            Uploaded = false;
        }
    }
}
