using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Platform.Navigation;

/// <summary>
/// The navigation surface of the active level: a grid of walkable cells baked from the level's static boxes (box
/// colliders and static box or plane renderers on objects without a rigid body), minus the cells that enabled
/// <see cref="NavObstacle"/>s cover. It is built on the first query, rebuilt when marked dirty (call
/// <see cref="MarkDirty"/> after activating or moving level geometry) or when the active scene changes, and
/// re-covers obstacle cells when an obstacle changes; both bump <see cref="Version"/>, which makes older paths
/// stale. The levels are single-storey: heights come from the floor under each cell.
/// </summary>
public sealed class NavSurface : IEngineSystem
{
    private readonly Engine _engine;
    private readonly NavPathfinder _pathfinder = new();
    private readonly List<NavObstacle> _obstacles = [];
    private readonly List<NavBox> _obstacleBoxes = [];
    private readonly List<NavAgent> _agents = [];
    private readonly AgentNeighbours _neighbours;
    private NavGrid _grid = NavGrid.Empty;
    private Scene? _builtScene;
    private bool _dirty = true;
    private bool _obstaclesDirty;

    public NavSurface(Engine engine)
    {
        _engine = engine;
        _neighbours = new AgentNeighbours(engine.Workers);
    }

    /// <summary>Creates the surface, registers it as the engine's service and adds it to the frame loop.</summary>
    public static NavSurface Install(Engine engine)
    {
        var surface = new NavSurface(engine);
        engine.SetService(surface);
        engine.AddSystem(surface);
        foreach (var c in engine.AllComponents)
        {
            if (c is NavObstacle o && o.IsActiveAndEnabled) surface.AddObstacle(o);
        }
        return surface;
    }

    /// <summary>Smallest cell edge: finer cells would not change a path a character can walk, only multiply the cells.</summary>
    public const float MinCellSize = 0.05f;

    public const float MaxCellSize = 10;

    /// <summary>Radii, step and agent heights beyond this are no character of ours.</summary>
    public const float MaxAgentSize = 10;

    public const float MaxSnapDistance = 1000;

    /// <summary>Most cells a surface is built with (a 4,472-cell square): a larger level is refused, not baked.</summary>
    public const long MaxCells = 20_000_000;

    private float _cellSize = 0.25f;
    private float _agentRadius = 0.4f;
    private float _stepHeight = 0.45f;
    private float _agentHeight = 1.8f;
    private float _snapDistance = 2f;

    /// <summary>Edge length of a cell in world units, <see cref="MinCellSize"/> to <see cref="MaxCellSize"/>.</summary>
    public float CellSize
    {
        get => _cellSize;
        set => _cellSize = Setting(nameof(CellSize), value, MinCellSize, MaxCellSize, _cellSize);
    }

    /// <summary>Clearance kept from walls and obstacles (to within about half a cell).</summary>
    public float AgentRadius
    {
        get => _agentRadius;
        set => _agentRadius = Setting(nameof(AgentRadius), value, 0, MaxAgentSize, _agentRadius);
    }

    /// <summary>The highest ledge an agent steps up onto.</summary>
    public float StepHeight
    {
        get => _stepHeight;
        set => _stepHeight = Setting(nameof(StepHeight), value, 0, MaxAgentSize, _stepHeight);
    }

    /// <summary>Boxes whose underside is at least this high above the floor are passed under.</summary>
    public float AgentHeight
    {
        get => _agentHeight;
        set => _agentHeight = Setting(nameof(AgentHeight), value, 0, MaxAgentSize, _agentHeight);
    }

    /// <summary>How far a path's end points may lie off the surface and still be moved onto it.</summary>
    public float SnapDistance
    {
        get => _snapDistance;
        set => _snapDistance = Setting(nameof(SnapDistance), value, 0, MaxSnapDistance, _snapDistance);
    }

    /// <summary>A setting out of its range (or not a number) is refused with an error in the log, and the old value stays.</summary>
    private float Setting(string name, float value, float min, float max, float current)
    {
        if (value >= min && value <= max) return value;
        _engine.Log.Error($"Navigation: {name} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range (expected {min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)}); it stays {current.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        return current;
    }

    /// <summary>Bumped on every rebuild and every obstacle change.</summary>
    public int Version { get; private set; }

    public bool IsBuilt => !_dirty;

    public int WidthInCells => _grid.Width;

    public int DepthInCells => _grid.Depth;

    /// <summary>The current grid, brought up to date first.</summary>
    internal NavGrid Grid
    {
        get
        {
            EnsureCurrent();
            return _grid;
        }
    }

    /// <summary>Asks for a rebuild from the scene before the next query or frame.</summary>
    public void MarkDirty() => _dirty = true;

    public void Build() => Build(_engine.ActiveScene);

    public void Build(Scene scene)
    {
        var boxes = new List<NavBox>();
        foreach (var root in scene.RootObjects) Collect(root, boxes);
        _grid = NavGridBuilder.Build(boxes, CellSize, AgentRadius, StepHeight, AgentHeight, MaxCells, out long cells);
        if (cells > MaxCells) _engine.Log.Error($"Navigation: the level needs {cells} cells of {CellSize.ToString(System.Globalization.CultureInfo.InvariantCulture)} units, more than the {MaxCells} a surface holds; it has no surface.");
        _builtScene = scene;
        _dirty = false;
        CarveObstacles();
        Version++;
    }

    /// <summary>Whether the point stands over a walkable cell; false for a point with a NaN or infinite coordinate.</summary>
    public bool IsWalkable(Vector3 point)
    {
        EnsureCurrent();
        return IsFinite(point) && _grid.IsWalkableAt(point.X, point.Z);
    }

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>, at floor height.
    /// A point with a NaN or infinite coordinate, or a NaN or negative distance, finds nothing; an infinite distance
    /// searches the whole surface.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 result)
    {
        EnsureCurrent();
        var g = _grid;
        result = point;
        if (g.Count == 0 || !IsFinite(point) || !(maxDistance >= 0)) return false;
        // Cell coordinates in 64 bits: a point far off the level must not wrap round onto it.
        long cx = (long)Math.Clamp(Math.Floor(((double)point.X - g.OriginX) / g.CellSize), -1e15, 1e15);
        long cz = (long)Math.Clamp(Math.Floor(((double)point.Z - g.OriginZ) / g.CellSize), -1e15, 1e15);
        int w = g.Width, d = g.Depth;
        if (cx >= 0 && cx < w && cz >= 0 && cz < d && g.Walkable[cz * w + cx])
        {
            result = new Vector3(point.X, g.Floor[cz * w + cx], point.Z);
            return MathF.Abs(result.Y - point.Y) <= maxDistance;
        }
        // Clamp a hair inside the cell so the result never lands on the edge shared with a blocked neighbour.
        float half = g.CellSize * 0.5f - 1e-3f;
        double bestD2 = (double)maxDistance * maxDistance;
        bool found = false;
        // Only the rings that meet the grid are walked: from the first that reaches it to the one past its far corner.
        long first = Math.Max(1, Math.Max(Math.Max(-cx, cx - (w - 1)), Math.Max(-cz, cz - (d - 1))));
        long last = Math.Max(Math.Max(cx, w - 1 - cx), Math.Max(cz, d - 1 - cz));
        double reach = Math.Ceiling(maxDistance / g.CellSize) + 1;
        if (reach < last) last = (long)reach;
        var p = point;
        var best = point;
        for (long ring = first; ring <= last; ring++)
        {
            // Cells of this ring are at least (ring - 1) cells away; nothing nearer can follow once past the best.
            double ringMin = (ring - 1) * (double)g.CellSize;
            if (ringMin * ringMin > bestD2) break;
            for (int side = -1; side <= 1; side += 2)
            {
                long z = cz + side * ring;
                if (z >= 0 && z < d)
                {
                    for (long x = Math.Max(0, cx - ring), x1 = Math.Min(w - 1, cx + ring); x <= x1; x++) Try((int)x, (int)z);
                }
                long column = cx + side * ring;
                if (column < 0 || column >= w) continue;
                for (long z2 = Math.Max(0, cz - ring + 1), z3 = Math.Min(d - 1, cz + ring - 1); z2 <= z3; z2++) Try((int)column, (int)z2);
            }
        }
        result = best;
        return found;

        void Try(int x, int z)
        {
            if (!g.Walkable[z * w + x]) return;
            float px = Math.Clamp(p.X, g.CenterX(x) - half, g.CenterX(x) + half);
            float pz = Math.Clamp(p.Z, g.CenterZ(z) - half, g.CenterZ(z) + half);
            var candidate = new Vector3(px, g.Floor[z * w + x], pz);
            double dx = candidate.X - (double)p.X, dy = candidate.Y - (double)p.Y, dz = candidate.Z - (double)p.Z;
            double d2 = dx * dx + dy * dy + dz * dz;
            if (d2 > bestD2) return;
            bestD2 = d2;
            best = candidate;
            found = true;
        }
    }

    /// <summary>
    /// Computes a smoothed path. End points off the surface are first moved onto it (within
    /// <see cref="SnapDistance"/>). Returns true for a complete path; an unreachable destination leaves a partial
    /// path to the nearest reachable point and returns false. An end point with a NaN or infinite coordinate, or one
    /// too far off the surface, leaves an empty, invalid path.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        EnsureCurrent();
        path.Begin(Version);
        if (!IsFinite(from) || !IsFinite(to) || !Snap(from, out var start) || !Snap(to, out var end)) return false;
        var status = _pathfinder.Find(_grid, start, end, path);
        path.Finish(status);
        return status == NavPathStatus.Complete;
    }

    /// <summary>
    /// The connected region of the surface the point lies in (moved onto the surface as a path's end points are),
    /// or 0 for a point too far off it. Two points in the same region have a complete path between them; a closed
    /// door splits the region it stands in.
    /// </summary>
    public int RegionOf(Vector3 point)
    {
        EnsureCurrent();
        if (!IsFinite(point) || !Snap(point, out var snapped)) return 0;
        return _grid.Region[_grid.CellZ(snapped.Z) * _grid.Width + _grid.CellX(snapped.X)];
    }

    internal bool TryFloor(Vector3 point, out float height)
    {
        height = point.Y;
        if (!IsFinite(point)) return false;
        int cx = _grid.CellX(point.X), cz = _grid.CellZ(point.Z);
        if (!_grid.IsWalkable(cx, cz)) return false;
        height = _grid.Floor[cz * _grid.Width + cx];
        return true;
    }

    internal void AddObstacle(NavObstacle obstacle)
    {
        if (_obstacles.Contains(obstacle)) return;
        _obstacles.Add(obstacle);
        _obstaclesDirty = true;
    }

    internal void RemoveObstacle(NavObstacle obstacle)
    {
        if (_obstacles.Remove(obstacle)) _obstaclesDirty = true;
    }

    internal void AddAgent(NavAgent agent)
    {
        if (_agents.Contains(agent)) return;
        _agents.Add(agent);
        _neighbours.Invalidate();
    }

    internal void RemoveAgent(NavAgent agent)
    {
        if (_agents.Remove(agent)) _neighbours.Invalidate();
    }

    /// <summary>Finds the agents' neighbours once a frame, on several threads when the engine runs on several.</summary>
    internal void PrepareNeighbours() => _neighbours.Prepare(_agents, _engine.Time.FrameCount, _engine.MultiThreaded);

    /// <summary>The agents an agent at <paramref name="position"/> could touch this frame, in the agents' order.</summary>
    internal AgentNeighbours.Nearby Near(NavAgent agent, Vector3 position) => _neighbours.Near(agent, position, _agents);

    internal void Moved(NavAgent agent, Vector3 position) => _neighbours.Moved(agent, position);

    internal long NeighbourListsUsed => _neighbours.Listed;

    /// <summary>
    /// Keeps <see cref="Version"/> current each frame once the surface exists, so agents see stale paths before
    /// anyone queries. The first build waits for the first query: the level is in place by then.
    /// </summary>
    SystemStages IEngineSystem.Stages => SystemStages.FrameStart;

    void IEngineSystem.FrameStart(float unscaledDelta)
    {
        if (_builtScene is not null) EnsureCurrent();
    }

    /// <summary>Brings the surface up to date: rebuild when dirty or the level changed, re-cover moved obstacles.</summary>
    internal void EnsureCurrent()
    {
        if (_builtScene is not null && _builtScene != _engine.ActiveScene) _dirty = true;
        if (_dirty)
        {
            Build();
            return;
        }
        foreach (var o in _obstacles)
        {
            if (o.ConsumeChange()) _obstaclesDirty = true;
        }
        if (!_obstaclesDirty) return;
        CarveObstacles();
        Version++;
    }

    private void CarveObstacles()
    {
        _obstaclesDirty = false;
        _obstacleBoxes.Clear();
        foreach (var o in _obstacles)
        {
            o.ConsumeChange();
            if (o.IsActiveAndEnabled) _obstacleBoxes.Add(o.WorldBox);
        }
        if (_grid.Count > 0) NavGridBuilder.Carve(_grid, _obstacleBoxes, AgentRadius);
    }

    private bool Snap(Vector3 point, out Vector3 snapped)
    {
        if (TryFloor(point, out float h))
        {
            snapped = new Vector3(point.X, h, point.Z);
            return true;
        }
        return SamplePosition(point, SnapDistance, out snapped);
    }

    private static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    private static void Collect(SceneObject obj, List<NavBox> boxes)
    {
        if (!obj.ActiveInHierarchy) return;
        // Moving things, obstacles and agents are not level geometry.
        if (obj.GetComponent<Rigidbody>() is not null || obj.GetComponent<NavObstacle>() is not null || obj.GetComponent<NavAgent>() is not null) return;
        bool hasCollider = false;
        foreach (var c in obj.Components)
        {
            if (c is Collider) hasCollider = true;
            if (c is BoxCollider box && box.IsActiveAndEnabled && !box.IsTrigger)
            {
                boxes.Add(NavBox.FromTransform(obj.Transform, box.Center, box.Size));
            }
        }
        if (!hasCollider && obj.GetComponent<MeshRenderer>() is { IsStatic: true, Enabled: true } renderer)
        {
            if (renderer.Shape == PrimitiveShape.Box) boxes.Add(NavBox.FromTransform(obj.Transform, Vector3.Zero, Vector3.One));
            else if (renderer.Shape == PrimitiveShape.Plane) boxes.Add(NavBox.FromTransform(obj.Transform, Vector3.Zero, new Vector3(1, 0, 1)));
        }
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, boxes);
    }
}
