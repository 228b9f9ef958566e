using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// A uniform grid over the subjects of one engine, answering the brains' scans: which colliders of subjects' own
/// objects may touch a sphere. It only narrows the search; the physics world still decides, collider by collider,
/// what touches, so a scan sees exactly what a query over everything near it would list, without walking the walls,
/// floors and shots round it. Each subject is filed by its object's position with a reach that holds all of its
/// colliders; a subject that moved, turned or came and went since it was filed is filed again before the next answer.
/// </summary>
internal sealed class SubjectIndex
{
    private const float CellSize = 8;

    /// <summary>Covers the gap between the physics world's exact test and the reach worked out here.</summary>
    private const float Slack = 0.05f;

    private readonly Engine _engine;
    private readonly EnabledSet<Subject> _subjects;
    private readonly Dictionary<long, List<int>> _cells = [];
    private readonly List<Collider> _colliders = [];
    private Entry[] _entries = [];
    private int _count;
    private long _builtFrame = -1;
    private float _widestReach;

    // The cells that hold anything, so a scan's range never walks far past the subjects.
    private int _minX, _maxX, _minZ, _maxZ;

    private SubjectIndex(Engine engine)
    {
        _engine = engine;
        _subjects = engine.Enabled<Subject>();
    }

    /// <summary>
    /// Scratch lists every scan in this engine shares. Scans run one at a time on the game thread; a list per brain
    /// would grow to the whole crowd in range, which in a room of thousands is a crowd's worth of memory per brain.
    /// </summary>
    internal List<Collider> ScanHits { get; } = [];

    internal List<Subject> ScanSubjects { get; } = [];

    internal List<Collider> ScanUnlisted { get; } = [];

    /// <summary>Scans ask the physics world over everything near them instead (set by tests that compare the two).</summary>
    internal bool ScanByQuery { get; set; }

    public static SubjectIndex Of(Engine engine)
    {
        var index = engine.GetService<SubjectIndex>();
        if (index is not null) return index;
        index = new SubjectIndex(engine);
        engine.SetService(index);
        return index;
    }

    /// <summary>
    /// Fills <paramref name="colliders"/> with the colliders of subjects' own objects that may touch the sphere, and
    /// <paramref name="subjects"/> with each one's subject; every collider that touches it is among them.
    /// </summary>
    public void Gather(Vector3 center, float radius, List<Collider> colliders, List<Subject> subjects)
    {
        colliders.Clear();
        subjects.Clear();
        Refresh();
        float reach = radius + _widestReach + Slack;
        int x0 = Math.Max(CellOf(center.X - reach), _minX), x1 = Math.Min(CellOf(center.X + reach), _maxX);
        int z0 = Math.Max(CellOf(center.Z - reach), _minZ), z1 = Math.Min(CellOf(center.Z + reach), _maxZ);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell)) continue;
                foreach (int i in cell)
                {
                    ref var e = ref _entries[i];
                    float within = radius + e.Reach + Slack;
                    if (Vector3.DistanceSquared(e.Position, center) > within * within) continue;
                    for (int k = 0; k < e.ColliderCount; k++)
                    {
                        colliders.Add(_colliders[e.FirstCollider + k]);
                        subjects.Add(e.Subject);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Files everything afresh once a frame (new colliders and changed sizes are seen then) and, before every answer,
    /// refiles the subjects whose transform changed; a subject that came or went since makes it file everything.
    /// </summary>
    private void Refresh()
    {
        long frame = _engine.Time.FrameCount;
        if (frame != _builtFrame || _subjects.Count != _count)
        {
            Rebuild(frame);
            return;
        }
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (_subjects[i] != e.Subject)
            {
                Rebuild(frame);
                return;
            }
            if (e.Transform.Version != e.Version) Refile(i);
        }
    }

    private void Rebuild(long frame)
    {
        _builtFrame = frame;
        foreach (var cell in _cells.Values) cell.Clear();
        _colliders.Clear();
        _widestReach = 0;
        (_minX, _maxX, _minZ, _maxZ) = (int.MaxValue, int.MinValue, int.MaxValue, int.MinValue);
        _count = _subjects.Count;
        if (_entries.Length < _count) Array.Resize(ref _entries, Math.Max(_count, _entries.Length * 2));
        for (int i = 0; i < _count; i++)
        {
            var subject = _subjects[i];
            ref var e = ref _entries[i];
            e.Subject = subject;
            e.Transform = subject.Transform;
            e.FirstCollider = _colliders.Count;
            foreach (var component in subject.SceneObject.Components)
            {
                if (component is Collider c && !c.IsDestroyed) _colliders.Add(c);
            }
            e.ColliderCount = _colliders.Count - e.FirstCollider;
            Place(ref e);
            CellAt(e.Cell).Add(i);
        }
    }

    private void Refile(int i)
    {
        ref var e = ref _entries[i];
        long old = e.Cell;
        Place(ref e);
        if (e.Cell == old) return;
        _cells[old].Remove(i);
        CellAt(e.Cell).Add(i);
    }

    private void Place(ref Entry e)
    {
        var t = e.Transform;
        e.Version = t.Version;
        e.Position = t.Position;
        var scale = Vector3.Abs(t.LossyScale);
        float reach = 0;
        for (int k = 0; k < e.ColliderCount; k++) reach = MathF.Max(reach, ReachOf(_colliders[e.FirstCollider + k], scale));
        e.Reach = reach;
        _widestReach = MathF.Max(_widestReach, reach);
        int x = CellOf(e.Position.X), z = CellOf(e.Position.Z);
        e.Cell = Key(x, z);
        (_minX, _maxX) = (Math.Min(_minX, x), Math.Max(_maxX, x));
        (_minZ, _maxZ) = (Math.Min(_minZ, z), Math.Max(_maxZ, z));
    }

    /// <summary>
    /// How far from its object's position any point of the collider can lie, with room for rounding. The physics
    /// world leaves out a collider too large or not finite, so such a one needs no reach.
    /// </summary>
    private static float ReachOf(Collider collider, Vector3 scale)
    {
        float largest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        float shape = collider switch
        {
            BoxCollider b => (Vector3.Abs(b.Size) * scale).Length() * 0.5f,
            SphereCollider s => MathF.Abs(s.Radius) * largest,
            CapsuleCollider c => MathF.Max(MathF.Abs(c.Height) * scale.Y * 0.5f, MathF.Abs(c.Radius) * MathF.Max(scale.X, scale.Z)),
            MeshCollider { Mesh: { } mesh } => FarthestCorner(mesh.Bounds) * largest,
            _ => 0,
        };
        float reach = (collider.Center * scale).Length() + shape;
        return reach <= PhysicsLimits.ShapeExtent * 4 ? reach * 1.001f : 0;
    }

    private static float FarthestCorner((Vector3 Min, Vector3 Max) bounds) =>
        Vector3.Max(Vector3.Abs(bounds.Min), Vector3.Abs(bounds.Max)).Length();

    private List<int> CellAt(long key)
    {
        if (_cells.TryGetValue(key, out var cell)) return cell;
        cell = [];
        _cells.Add(key, cell);
        return cell;
    }

    private static int CellOf(float coordinate) => (int)MathF.Floor(Math.Clamp(coordinate / CellSize, -1e6f, 1e6f));

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private struct Entry
    {
        public Subject Subject;
        public Transform Transform;
        public int Version;
        public Vector3 Position;
        public float Reach;
        public int FirstCollider;
        public int ColliderCount;
        public long Cell;
    }
}
