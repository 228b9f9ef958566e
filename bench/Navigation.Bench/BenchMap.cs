using System.Diagnostics;
using System.Numerics;
using Platform.Navigation;
using Platform.Physics;
using Platform.SceneGraph;

namespace Navigation.Bench;

internal enum MapKind
{
    Random,
    Rooms,
    Maze,
    OpenField,
}

/// <summary>
/// A seeded level of static boxes on a square floor from (0, 0) to (size, size) and its navigation surface, with the
/// surface's walkable cells read back through the public queries so the plain A* and the checks see the same grid.
/// </summary>
internal sealed class BenchMap
{
    public const float CellSize = 0.25f;
    private const float WallHeight = 3f;

    /// <summary>Footprint share of the clutter boxes: grown by the agent radius they block about a fifth of the cells.</summary>
    private const float ClutterShare = 0.07f;

    private readonly List<NavObstacle> _sealingDoors = [];
    private Vector3 _sealedRoomCenter;
    private float _sealedRoomHalf;

    private BenchMap(int cells)
    {
        Cells = cells;
        Size = cells * CellSize;
        Engine = new Engine();
        Surface = NavSurface.Install(Engine);
        Surface.CellSize = CellSize;
        Box(new Vector3(Size / 2, -0.5f, Size / 2), new Vector3(Size, 1, Size));
    }

    public int Cells { get; }

    public float Size { get; }

    public Engine Engine { get; }

    public NavSurface Surface { get; }

    /// <summary>Walkable cells of the surface; the grid's first cell starts one cell outside the floor.</summary>
    public bool[] Walkable { get; private set; } = [];

    public int Width { get; private set; }

    public int Depth { get; private set; }

    public double BlockedShare { get; private set; }

    public double BuildMs { get; private set; }

    public static BenchMap Create(MapKind kind, int cells, int seed)
    {
        var map = new BenchMap(cells);
        var random = new Random(seed);
        switch (kind)
        {
            case MapKind.Random: map.AddClutter(random); break;
            case MapKind.Rooms: map.AddRooms(random); break;
            case MapKind.Maze: map.AddMaze(random); break;
            case MapKind.OpenField: map.AddLongWalls(random); break;
        }
        var clock = Stopwatch.StartNew();
        map.Surface.Build();
        map.BuildMs = clock.Elapsed.TotalMilliseconds;
        map.ReadBack();
        return map;
    }

    public float CenterX(int cx) => -CellSize + (cx + 0.5f) * CellSize;

    public float CenterZ(int cz) => -CellSize + (cz + 0.5f) * CellSize;

    public int CellX(float x) => (int)MathF.Floor((x + CellSize) / CellSize);

    public int CellZ(float z) => (int)MathF.Floor((z + CellSize) / CellSize);

    /// <summary>Seeded pairs of distinct walkable cell centres in one connected region (four-neighbour flood fill).</summary>
    public (Vector3 A, Vector3 B)[] ReachablePairs(int count, int seed)
    {
        var label = Regions();
        var random = new Random(seed);
        var pairs = new (Vector3, Vector3)[count];
        for (int i = 0; i < count;)
        {
            int a = RandomWalkable(random), b = RandomWalkable(random);
            if (a == b || label[a] != label[b]) continue;
            pairs[i++] = (Point(a), Point(b));
        }
        return pairs;
    }

    /// <summary>Whether every corner is on the surface and every leg crosses only walkable cells (sampled finely).</summary>
    public bool Valid(IReadOnlyList<Vector3> corners)
    {
        if (corners.Count == 0) return false;
        for (int i = 0; i < corners.Count; i++)
        {
            if (!Surface.IsWalkable(corners[i])) return false;
            if (i == 0) continue;
            float length = Vector3.Distance(corners[i - 1], corners[i]);
            int steps = (int)(length / (CellSize * 0.1f)) + 1;
            for (int k = 1; k < steps; k++)
            {
                if (!Surface.IsWalkable(Vector3.Lerp(corners[i - 1], corners[i], k / (float)steps))) return false;
            }
        }
        return true;
    }

    /// <summary>Closes the doors of the room in the middle of a rooms map and returns the room's centre.</summary>
    public Vector3 SealRoom()
    {
        foreach (var door in _sealingDoors) door.Enabled = true;
        return _sealedRoomCenter;
    }

    public bool InSealedRoom(Vector3 p) =>
        MathF.Abs(p.X - _sealedRoomCenter.X) < _sealedRoomHalf && MathF.Abs(p.Z - _sealedRoomCenter.Z) < _sealedRoomHalf;

    public void OpenRoom()
    {
        foreach (var door in _sealingDoors) door.Enabled = false;
    }

    private void ReadBack()
    {
        Width = Surface.WidthInCells;
        Depth = Surface.DepthInCells;
        Walkable = new bool[Width * Depth];
        int blocked = 0, floor = 0;
        for (int cz = 0; cz < Depth; cz++)
        {
            for (int cx = 0; cx < Width; cx++)
            {
                bool walkable = Surface.IsWalkable(new Vector3(CenterX(cx), 0, CenterZ(cz)));
                Walkable[cz * Width + cx] = walkable;
                if (cx < 1 || cz < 1 || cx > Cells || cz > Cells) continue;
                floor++;
                if (!walkable) blocked++;
            }
        }
        BlockedShare = (double)blocked / floor;
    }

    private int[] Regions()
    {
        var label = new int[Walkable.Length];
        var stack = new Stack<int>();
        int next = 0;
        for (int i = 0; i < Walkable.Length; i++)
        {
            if (!Walkable[i] || label[i] != 0) continue;
            label[i] = ++next;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                foreach (int n in (ReadOnlySpan<int>)[c - 1, c + 1, c - Width, c + Width])
                {
                    if (n < 0 || n >= Walkable.Length || !Walkable[n] || label[n] != 0) continue;
                    label[n] = next;
                    stack.Push(n);
                }
            }
        }
        return label;
    }

    private int RandomWalkable(Random random)
    {
        while (true)
        {
            int i = random.Next(Walkable.Length);
            if (Walkable[i]) return i;
        }
    }

    private Vector3 Point(int cell) => new(CenterX(cell % Width), 0, CenterZ(cell / Width));

    private SceneObject Box(Vector3 center, Vector3 size)
    {
        var obj = Engine.CreateObject("box");
        obj.Transform.Position = center;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>A wall standing on the floor over the ground rectangle (x0, z0)-(x1, z1).</summary>
    private void Wall(float x0, float z0, float x1, float z1)
    {
        // Nothing may stick out of the floor: the cell layout read back above assumes the floor is the level's extent.
        x0 = MathF.Max(0, x0);
        z0 = MathF.Max(0, z0);
        x1 = MathF.Min(Size, x1);
        z1 = MathF.Min(Size, z1);
        if (x1 - x0 <= 0 || z1 - z0 <= 0) return;
        Box(new Vector3((x0 + x1) / 2, WallHeight / 2, (z0 + z1) / 2), new Vector3(x1 - x0, WallHeight, z1 - z0));
    }

    /// <summary>Boxes of 0.5 to 1.5 units a side scattered at random.</summary>
    private void AddClutter(Random random)
    {
        float covered = 0, target = ClutterShare * Size * Size;
        while (covered < target)
        {
            float w = 0.5f + random.NextSingle(), d = 0.5f + random.NextSingle();
            float x = random.NextSingle() * Size, z = random.NextSingle() * Size;
            Wall(x - w / 2, z - d / 2, x + w / 2, z + d / 2);
            covered += w * d;
        }
    }

    /// <summary>
    /// Rooms of 8 units with half-unit walls; a random spanning tree of doorways (2 units wide) joins them all, and a
    /// third of the remaining walls get a doorway too. The doorways of the middle room also get door obstacles, open.
    /// </summary>
    private void AddRooms(Random random)
    {
        const float pitch = 8f, half = 0.25f, door = 2f;
        int n = Math.Max(2, (int)(Size / pitch));
        float room = Size / n;
        var tree = SpanningTree(n, random);
        int middle = n / 2 * n + n / 2;
        _sealedRoomCenter = new Vector3((n / 2 + 0.5f) * room, 0, (n / 2 + 0.5f) * room);
        _sealedRoomHalf = room / 2 + half;
        Wall(0, 0, Size, half);
        Wall(0, Size - half, Size, Size);
        Wall(0, 0, half, Size);
        Wall(Size - half, 0, Size, Size);
        for (int rz = 0; rz < n; rz++)
        {
            for (int rx = 0; rx < n; rx++)
            {
                int here = rz * n + rx;
                // The wall on the room's +x side, then the one on its +z side.
                for (int side = 0; side < 2; side++)
                {
                    int nx = rx + (side == 0 ? 1 : 0), nz = rz + (side == 1 ? 1 : 0);
                    if (nx >= n || nz >= n) continue;
                    int there = nz * n + nx;
                    bool open = tree.Contains((Math.Min(here, there), Math.Max(here, there))) || random.NextDouble() < 1 / 3.0;
                    float line = (side == 0 ? nx : nz) * room;
                    float from = (side == 0 ? rz : rx) * room, to = from + room;
                    if (!open)
                    {
                        Segment(side, line, from, to);
                        continue;
                    }
                    float at = from + 1 + random.NextSingle() * (room - door - 2);
                    Segment(side, line, from, at);
                    Segment(side, line, at + door, to);
                    if (here != middle && there != middle) continue;
                    var obj = Engine.CreateObject("door");
                    var mid = at + door / 2;
                    obj.Transform.Position = side == 0 ? new Vector3(line, WallHeight / 2, mid) : new Vector3(mid, WallHeight / 2, line);
                    var obstacle = obj.AddComponent<NavObstacle>();
                    obstacle.Size = side == 0 ? new Vector3(2 * half, WallHeight, door) : new Vector3(door, WallHeight, 2 * half);
                    obstacle.Enabled = false;
                    _sealingDoors.Add(obstacle);
                }
            }
        }

        void Segment(int side, float line, float from, float to)
        {
            if (side == 0) Wall(line - half, from - half, line + half, to + half);
            else Wall(from - half, line - half, to + half, line + half);
        }
    }

    /// <summary>A perfect maze of 2-unit corridors between half-unit walls, walls merged into runs.</summary>
    private void AddMaze(Random random)
    {
        const float pitch = 2.5f, half = 0.25f;
        int n = (int)((Size - 2 * half) / pitch);
        var tree = SpanningTree(n, random);
        float origin = half;
        float end = origin + n * pitch;
        Wall(0, 0, end + half, half);
        Wall(0, end - half, end + half, end + half);
        Wall(0, 0, half, end + half);
        Wall(end - half, 0, end + half, end + half);
        // Walls between cells (x, z) and (x + 1, z) lie on the line x = origin + (x + 1) * pitch; runs along z.
        for (int side = 0; side < 2; side++)
        {
            for (int a = 0; a + 1 < n; a++)
            {
                int runStart = -1;
                for (int b = 0; b <= n; b++)
                {
                    bool wall = false;
                    if (b < n)
                    {
                        int here = side == 0 ? b * n + a : a * n + b;
                        int there = side == 0 ? b * n + a + 1 : (a + 1) * n + b;
                        wall = !tree.Contains((Math.Min(here, there), Math.Max(here, there)));
                    }
                    if (wall && runStart < 0) runStart = b;
                    if (wall || runStart < 0) continue;
                    float line = origin + (a + 1) * pitch;
                    float from = origin + runStart * pitch - half, to = origin + b * pitch + half;
                    if (side == 0) Wall(line - half, from, line + half, to);
                    else Wall(from, line - half, to, line + half);
                    runStart = -1;
                }
            }
        }
    }

    /// <summary>Long half-unit walls (a fifth to a half of the level long), axis-aligned, at random.</summary>
    private void AddLongWalls(Random random)
    {
        const float half = 0.25f;
        int count = Math.Max(3, (int)(Size / 4));
        for (int i = 0; i < count; i++)
        {
            float length = Size * (0.2f + 0.3f * random.NextSingle());
            float x = random.NextSingle() * Size, z = random.NextSingle() * Size;
            if (random.Next(2) == 0) Wall(x - length / 2, z - half, x + length / 2, z + half);
            else Wall(x - half, z - length / 2, x + half, z + length / 2);
        }
    }

    /// <summary>Edges (lower index, higher index) of a random spanning tree over an n x n grid of cells.</summary>
    private static HashSet<(int, int)> SpanningTree(int n, Random random)
    {
        var edges = new HashSet<(int, int)>();
        var seen = new bool[n * n];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        Span<int> options = stackalloc int[4];
        while (stack.Count > 0)
        {
            int c = stack.Peek();
            int x = c % n, z = c / n, k = 0;
            if (x > 0 && !seen[c - 1]) options[k++] = c - 1;
            if (x + 1 < n && !seen[c + 1]) options[k++] = c + 1;
            if (z > 0 && !seen[c - n]) options[k++] = c - n;
            if (z + 1 < n && !seen[c + n]) options[k++] = c + n;
            if (k == 0)
            {
                stack.Pop();
                continue;
            }
            int next = options[random.Next(k)];
            seen[next] = true;
            edges.Add((Math.Min(c, next), Math.Max(c, next)));
            stack.Push(next);
        }
        return edges;
    }
}
