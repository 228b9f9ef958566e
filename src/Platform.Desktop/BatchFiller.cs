using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Rendering;
using Raylib_cs;
using Color = Platform.Maths.Color;
using Material = Raylib_cs.Material;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Writes mesh renderers into a <see cref="MeshBatch"/>, transformed into raylib's frame and shaded flat, with
/// the work spread over threads and overlapped with drawing. Room for every renderer is reserved first, in order,
/// so each triangle lands exactly where one pass in order would put it. The triangles are then cut into slices
/// in that order; thread-pool workers and the render thread take slices from a shared counter, and the render
/// thread uploads and draws each chunk as soon as all of its slices are written, while later ones are still being
/// filled. GL calls stay on the render thread (the context's). One batch is filled at a time.
/// Workers never touch the scene: everything they read about a renderer (its matrix, colour, shading) is copied
/// on the render thread before they start, and <see cref="Finish"/> waits until every worker has stopped, so
/// buffers are never freed or refilled under one, whatever went wrong while drawing.
/// </summary>
internal sealed class BatchFiller(bool threaded = true) : IThreadPoolWorkItem
{
    private const int SliceTriangles = 1024;

    /// <summary>Below this many triangles the render thread writes alone: waking workers would cost more.</summary>
    internal const int ParallelTriangles = 4096;

    private readonly ConditionalWeakTable<Rendering.Mesh, MeshCorners> _corners = [];
    private Piece[] _pieces = [];
    private int _pieceCount;
    private int[] _collapsed = [];
    private int[] _unwritten = [];
    private MeshBatch? _batch;
    private FlatShading _shading;

    // Slices of the batch being filled in the high half, the next slice to take in the low half: one atomic
    // increment hands out a slice and tells whether it belongs to the batch, even to a worker that starts late.
    private long _slices;

    // Workers queued and not yet returned; nothing is reset or freed while one is out.
    private int _workers;

    // The first exception a slice threw; the slice still counts as written so no one waits for it forever.
    private Exception? _failure;

    // Chunks of the batch being filled, as counted when it started.
    private int _chunks;

    /// <summary>Whether the batch being filled is spread over workers (large enough, and threads allowed).</summary>
    public bool IsThreaded { get; private set; }

    /// <summary>Reserves room for the renderers in order and starts writing them; <paramref name="looks"/>, when
    /// given, holds one entry per renderer.</summary>
    public void Start(MeshBatch batch, List<MeshRenderer> renderers, FlatShading shading, List<Look>? looks = null)
    {
        Finish();
        _failure = null;
        batch.Clear();
        if (_pieces.Length < renderers.Count) _pieces = new Piece[Math.Max(renderers.Count, _pieces.Length * 2)];
        int count = 0;
        for (int index = 0; index < renderers.Count; index++)
        {
            var r = renderers[index];
            var look = looks is null ? default : looks[index];
            var mesh = r.Shape == PrimitiveShape.Custom ? r.Mesh : r.Engine.Meshes.Get(r.Shape);
            if (mesh is null) continue;
            var corners = Corners(mesh);
            // Straight into raylib's mirrored frame: world = local * m, then x turned round.
            var m = r.Transform.LocalToWorld * RaylibSpace.Mirror;
            var material = r.SharedMaterial;
            var color = look.Override ?? material?.Color ?? Color.White;
            bool unlit = look.Override is not null || (material?.Unlit ?? false);
            _pieces[count++] = new Piece(corners, batch.Reserve(corners.Length / 3), m, m.GetDeterminant() > 0, color,
                RaylibSpace.Color(color), unlit, look);
        }
        _pieceCount = count;
        _batch = batch;
        _shading = shading;

        int slices = (batch.Triangles + SliceTriangles - 1) / SliceTriangles;
        if (_collapsed.Length < slices) _collapsed = new int[Math.Max(slices, _collapsed.Length * 2)];
        Array.Clear(_collapsed, 0, slices);
        if (_unwritten.Length < batch.Chunks) _unwritten = new int[batch.Chunks];
        _chunks = batch.Chunks;
        int perChunk = batch.TrianglesPerChunk;
        for (int k = 0; k < batch.Chunks; k++)
        {
            int first = k * perChunk;
            int last = Math.Min(first + perChunk, batch.Triangles);
            _unwritten[k] = last <= first ? 0 : (last - 1) / SliceTriangles - first / SliceTriangles + 1;
        }
        Interlocked.Exchange(ref _slices, (long)slices << 32);

        IsThreaded = threaded && batch.Triangles >= ParallelTriangles;
        if (!IsThreaded) return;
        int workers = Math.Min(Environment.ProcessorCount - 1, slices - 1);
        for (int i = 0; i < workers; i++)
        {
            Interlocked.Increment(ref _workers);
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    /// <summary>
    /// Writes what is left of the batch and waits until every worker has returned. Called before a batch is
    /// refilled, before buffers are freed, and after drawing whether or not the drawing threw. Never throws.
    /// </summary>
    public void Finish()
    {
        for (int k = 0; k < _chunks; k++) WaitFor(k);
        var spin = new SpinWait();
        while (Volatile.Read(ref _workers) > 0) spin.SpinOnce();
    }

    /// <summary>Uploads and draws the batch chunk by chunk as the chunks are written; returns the draw calls.</summary>
    public int Draw(Material material)
    {
        var batch = _batch!;
        int calls = 0;
        for (int k = 0; k < batch.Chunks; k++)
        {
            WaitFor(k);
            ThrowIfFailed();
            batch.Upload(k);
            calls += batch.Draw(k, material);
        }
        return calls;
    }

    /// <summary>Waits until the whole batch is written and uploads it, for a batch drawn later (and again).</summary>
    public void Complete()
    {
        var batch = _batch!;
        for (int k = 0; k < batch.Chunks; k++) WaitFor(k);
        ThrowIfFailed();
        batch.Upload();
    }

    /// <summary>Triangles written that cover pixels (degenerate ones are kept as points). Valid once written.</summary>
    public int Triangles
    {
        get
        {
            int slices = (int)(Volatile.Read(ref _slices) >> 32);
            int collapsed = 0;
            for (int s = 0; s < slices; s++) collapsed += _collapsed[s];
            return _batch!.Triangles - collapsed;
        }
    }

    /// <summary>Lets go of the meshes' corners so a finished batch does not keep them alive.</summary>
    public void Release()
    {
        Finish();
        Array.Clear(_pieces, 0, _pieceCount);
        _pieceCount = 0;
    }

    private void ThrowIfFailed()
    {
        if (Volatile.Read(ref _failure) is { } failure) throw new InvalidOperationException("Writing a mesh batch failed.", failure);
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            while (TryWriteSlice()) { }
        }
        finally
        {
            Interlocked.Decrement(ref _workers);
        }
    }

    /// <summary>Helps with the writing until chunk <paramref name="chunk"/> is done.</summary>
    private void WaitFor(int chunk)
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref _unwritten[chunk]) > 0)
        {
            if (!TryWriteSlice()) spin.SpinOnce();
        }
    }

    private bool TryWriteSlice()
    {
        long taken = Interlocked.Increment(ref _slices) - 1;
        int slice = (int)taken;
        if (slice >= (int)(taken >> 32)) return false;
        var batch = _batch!;
        int from = slice * SliceTriangles;
        int to = Math.Min(from + SliceTriangles, batch.Triangles);
        int collapsed = 0;
        try
        {
            for (int p = FirstPieceAt(from); p < _pieceCount && _pieces[p].First < to; p++)
                collapsed += Write(batch, in _pieces[p], from, to);
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref _failure, ex, null);
        }
        _collapsed[slice] = collapsed;
        // A slice is counted in every chunk it reaches into.
        int perChunk = batch.TrianglesPerChunk;
        for (int k = from / perChunk; k <= (to - 1) / perChunk; k++) Interlocked.Decrement(ref _unwritten[k]);
        return true;
    }

    /// <summary>The last piece starting at or before <paramref name="triangle"/>.</summary>
    private int FirstPieceAt(int triangle)
    {
        int lo = 0, hi = _pieceCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_pieces[mid].First <= triangle) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Writes the piece's triangles that fall in [from, to); returns how many were degenerate.</summary>
    private int Write(MeshBatch batch, in Piece piece, int from, int to)
    {
        var corners = piece.Corners;
        int first = Math.Max(from, piece.First);
        int end = Math.Min(to, piece.First + corners.Length / 3);
        if (first >= end) return 0;
        var m = piece.Matrix;
        bool flip = piece.Flip;
        var color = piece.Color;
        var unlitColor = piece.UnlitColor;
        bool unlit = piece.Unlit;
        var look = piece.Look;
        var shading = _shading;
        int collapsed = 0;
        for (int triangle = first; triangle < end; triangle++)
        {
            int i = (triangle - piece.First) * 3;
            var a = Vector3.Transform(corners[i], m);
            var b = Vector3.Transform(corners[i + 1], m);
            var c = Vector3.Transform(corners[i + 2], m);
            if (flip) (b, c) = (c, b);
            // Mirrored, the outward normal of (a, b, c) is cross(c - a, b - a); turning x back gives the world's.
            var n = Vector3.Cross(c - a, b - a);
            float length = n.Length();
            if (length < 1e-12f)
            {
                // Its room is already taken, so it is kept as a point, which covers no pixel.
                batch.Set(triangle, a, a, a, default);
                collapsed++;
                continue;
            }
            var shaded = unlit ? unlitColor : shading.Shade(color, new Vector3(-n.X, n.Y, n.Z) / length, look.Rim);
            if (look.Flash > 0) shaded = Blend(shaded, look.FlashColor, look.Flash);
            batch.Set(triangle, a, c, b, shaded);
        }
        return collapsed;
    }

    /// <summary>The mesh's triangle corners in order, kept per mesh version so indices are followed once.</summary>
    private Vector3[] Corners(Rendering.Mesh mesh)
    {
        if (_corners.TryGetValue(mesh, out var known) && known.Version == mesh.Version) return known.Corners;
        var tris = mesh.Triangles;
        var corners = new Vector3[tris.Length - tris.Length % 3];
        for (int i = 0; i < corners.Length; i++) corners[i] = mesh.Vertices[tris[i]];
        _corners.AddOrUpdate(mesh, new MeshCorners(mesh.Version, corners));
        return corners;
    }

    private static RlColor Blend(RlColor c, Color to, float amount) => new(
        RaylibSpace.Byte((c.R / 255f) + ((to.R - c.R / 255f) * amount)),
        RaylibSpace.Byte((c.G / 255f) + ((to.G - c.G / 255f) * amount)),
        RaylibSpace.Byte((c.B / 255f) + ((to.B - c.B / 255f) * amount)),
        c.A);

    /// <summary>How one renderer is drawn beyond its material: a flat colour instead of its own (drawn unlit), a
    /// flash blended over its shading, and the strength of its rim light.</summary>
    public readonly record struct Look(Color? Override, Color FlashColor, float Flash, float Rim);

    private sealed record MeshCorners(int Version, Vector3[] Corners);

    /// <summary>One renderer's share of a batch: its corners, the first triangle reserved for it, and what the
    /// writing needs of it, copied on the render thread.</summary>
    private readonly record struct Piece(Vector3[] Corners, int First, Matrix4x4 Matrix, bool Flip, Color Color, RlColor UnlitColor, bool Unlit, Look Look);
}
