using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Many triangles in few GPU meshes. Triangles are written straight into the native vertex arrays of fixed-size
/// chunks, each chunk one draw call; room is reserved first so the writing itself can be spread over threads. A dynamic batch keeps its chunks and refills them every frame, a static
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

    /// <summary>
    /// Makes room for <paramref name="triangles"/> more triangles and returns the index of the first. Reserving is
    /// done on one thread; the reserved triangles can then be written from any number of threads.
    /// </summary>
    public int Reserve(int triangles)
    {
        int first = Triangles;
        Triangles += triangles;
        int perChunk = TrianglesPerChunk;
        int left = triangles;
        while (left > 0)
        {
            if (_current == _chunks.Count) _chunks.Add(new Chunk(chunkVertices));
            var chunk = _chunks[_current];
            int room = perChunk - chunk.Count / 3;
            int taken = Math.Min(room, left);
            chunk.Count += taken * 3;
            left -= taken;
            if (chunk.Count / 3 == perChunk) _current++;
        }
        return first;
    }

    /// <summary>Writes reserved triangle <paramref name="triangle"/>, already in raylib's frame and winding.
    /// Safe to call from several threads at once for different triangles.</summary>
    public void Set(int triangle, Vector3 a, Vector3 b, Vector3 c, RlColor color) => Set(triangle, a, b, c, color, color, color);

    /// <summary>Writes a reserved triangle with a colour per corner, blended across it.</summary>
    public void Set(int triangle, Vector3 a, Vector3 b, Vector3 c, RlColor colorA, RlColor colorB, RlColor colorC)
    {
        int perChunk = TrianglesPerChunk;
        var chunk = _chunks[triangle / perChunk];
        int at = triangle % perChunk * 3;
        float* v = chunk.Mesh.Vertices + at * 3;
        v[0] = a.X; v[1] = a.Y; v[2] = a.Z;
        v[3] = b.X; v[4] = b.Y; v[5] = b.Z;
        v[6] = c.X; v[7] = c.Y; v[8] = c.Z;
        uint* col = (uint*)(chunk.Mesh.Colors + at * 4);
        col[0] = Unsafe.As<RlColor, uint>(ref colorA);
        col[1] = Unsafe.As<RlColor, uint>(ref colorB);
        col[2] = Unsafe.As<RlColor, uint>(ref colorC);
    }

    /// <summary>Chunks in use or kept for reuse; chunk k holds triangles from k * <see cref="TrianglesPerChunk"/> on.</summary>
    public int Chunks => _chunks.Count;

    public int TrianglesPerChunk => chunkVertices / 3;

    /// <summary>Sends what was added to the GPU.</summary>
    public void Upload()
    {
        for (int k = 0; k < _chunks.Count; k++) Upload(k);
    }

    /// <summary>Sends one chunk to the GPU, so it can be drawn while later chunks are still being written.</summary>
    public void Upload(int chunk)
    {
        var c = _chunks[chunk];
        if (c.Count == 0) return;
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

    /// <summary>Draws every filled chunk; returns the number of draw calls.</summary>
    public int Draw(Material material)
    {
        int calls = 0;
        for (int k = 0; k < _chunks.Count; k++) calls += Draw(k, material);
        return calls;
    }

    /// <summary>Draws one chunk if it holds anything; returns the number of draw calls (0 or 1).</summary>
    public int Draw(int chunk, Material material)
    {
        var c = _chunks[chunk];
        if (c.Count == 0 || !c.Uploaded) return 0;
        var mesh = c.Mesh;
        mesh.VertexCount = c.Count;
        mesh.TriangleCount = c.Count / 3;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        return 1;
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
