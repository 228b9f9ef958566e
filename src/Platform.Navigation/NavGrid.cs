using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// The walkable cells of a level seen from above, with the floor height of each. Walkability is the baked static
/// result (floors minus obstacles, inflated by the agent radius) minus the cells that enabled nav obstacles cover.
/// Walkable cells carry the label of their connected region, so whether one cell can reach another is a compare.
/// </summary>
internal sealed class NavGrid
{
    private int[] _fill = [];

    public NavGrid(float originX, float originZ, float cellSize, int width, int depth)
    {
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        Floor = new float[width * depth];
        StaticWalkable = new bool[width * depth];
        Covered = new byte[width * depth];
        Walkable = new bool[width * depth];
        Region = new int[width * depth];
        Runs = new int[width * depth * 4];
    }

    public static NavGrid Empty { get; } = new(0, 0, 1, 0, 0);

    public float OriginX { get; }

    public float OriginZ { get; }

    public float CellSize { get; }

    public int Width { get; }

    public int Depth { get; }

    public int Count => Width * Depth;

    public float[] Floor { get; }

    public bool[] StaticWalkable { get; }

    /// <summary>How many enabled obstacles cover each cell.</summary>
    public byte[] Covered { get; }

    public bool[] Walkable { get; }

    /// <summary>
    /// Connected region of each cell, 0 where not walkable. Cells join across shared edges only: the search never
    /// cuts a corner, so a diagonal step always has an edge-sharing way round and adds no connection.
    /// </summary>
    public int[] Region { get; }

    public int RegionCount { get; private set; }

    /// <summary>
    /// For each cell and each straight direction, the distance to the first cell ahead where a straight run of the
    /// search must stop: positive when that cell is walkable and a wall beside the run ends there, negative when it
    /// is blocked. The search reads a whole run in one look-up instead of walking it. The four directions of a cell
    /// sit together (at 4 × cell + one of <see cref="PlusX"/>, <see cref="MinusX"/>, <see cref="PlusZ"/>,
    /// <see cref="MinusZ"/>), so a diagonal step's two look-ups share one cache line.
    /// </summary>
    public int[] Runs { get; }

    public const int PlusX = 0;

    public const int MinusX = 1;

    public const int PlusZ = 2;

    public const int MinusZ = 3;

    public bool InRange(int cx, int cz) => (uint)cx < (uint)Width && (uint)cz < (uint)Depth;

    public int CellX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);

    public int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);

    public float CenterX(int cx) => OriginX + (cx + 0.5f) * CellSize;

    public float CenterZ(int cz) => OriginZ + (cz + 0.5f) * CellSize;

    public bool IsWalkable(int cx, int cz) => InRange(cx, cz) && Walkable[cz * Width + cx];

    public bool IsWalkableAt(float x, float z) => IsWalkable(CellX(x), CellZ(z));

    public Vector3 CellCenter(int index)
    {
        int cx = index % Width, cz = index / Width;
        return new Vector3(CenterX(cx), Floor[index], CenterZ(cz));
    }

    public float FloorAt(float x, float z, float fallback)
    {
        int cx = CellX(x), cz = CellZ(z);
        return InRange(cx, cz) && StaticWalkable[cz * Width + cx] ? Floor[cz * Width + cx] : fallback;
    }

    /// <summary>
    /// Recomputes walkability; where it changed, re-measures the runs of the rows and columns it touches and
    /// relabels the regions (the outer ring of cells is never walkable).
    /// </summary>
    public void RefreshWalkable()
    {
        int w = Width;
        int x0 = int.MaxValue, x1 = -1, z0 = int.MaxValue, z1 = -1;
        for (int i = 0; i < Walkable.Length; i++)
        {
            bool walkable = StaticWalkable[i] && Covered[i] == 0;
            if (walkable == Walkable[i]) continue;
            Walkable[i] = walkable;
            int x = i % w, z = i / w;
            x0 = Math.Min(x0, x);
            x1 = Math.Max(x1, x);
            z0 = Math.Min(z0, z);
            z1 = Math.Max(z1, z);
        }
        if (x1 < 0) return;
        // A cell's runs also depend on the cells beside the line it lies on.
        MeasureRuns(Math.Max(0, x0 - 1), Math.Min(w - 1, x1 + 1), Math.Max(0, z0 - 1), Math.Min(Depth - 1, z1 + 1));
        LabelRegions();
    }

    /// <summary>
    /// Re-measures the runs along rows z0..z1 and columns x0..x1. Only walkable cells are ever jumped from, so a run
    /// reads its neighbours only when the cell ahead is walkable, which keeps every neighbour inside the grid.
    /// </summary>
    private void MeasureRuns(int x0, int x1, int z0, int z1)
    {
        var walkable = Walkable;
        var runs = Runs;
        int w = Width, d = Depth;
        for (int z = z0; z <= z1; z++)
        {
            int row = z * w;
            runs[(row + w - 1) * 4 + PlusX] = -1;
            for (int c = row + w - 2; c >= row; c--) runs[c * 4 + PlusX] = Run(walkable, runs, c, 1, w, PlusX);
            runs[row * 4 + MinusX] = -1;
            for (int c = row + 1; c < row + w; c++) runs[c * 4 + MinusX] = Run(walkable, runs, c, -1, w, MinusX);
        }
        // Columns are walked row by row, so each pass reads memory in order.
        for (int x = x0; x <= x1; x++) runs[((d - 1) * w + x) * 4 + PlusZ] = -1;
        for (int z = d - 2; z >= 0; z--)
        {
            for (int x = x0; x <= x1; x++) runs[(z * w + x) * 4 + PlusZ] = Run(walkable, runs, z * w + x, w, 1, PlusZ);
        }
        for (int x = x0; x <= x1; x++) runs[x * 4 + MinusZ] = -1;
        for (int z = 1; z < d; z++)
        {
            for (int x = x0; x <= x1; x++) runs[(z * w + x) * 4 + MinusZ] = Run(walkable, runs, z * w + x, -w, 1, MinusZ);
        }
    }

    /// <summary>The run of cell c in the direction of <paramref name="step"/>, from the run of the cell ahead.</summary>
    private static int Run(bool[] walkable, int[] runs, int c, int step, int side, int direction)
    {
        int ahead = c + step;
        if (!walkable[ahead]) return -1;
        if ((walkable[ahead + side] && !walkable[c + side]) || (walkable[ahead - side] && !walkable[c - side])) return 1;
        int next = runs[ahead * 4 + direction];
        return next > 0 ? next + 1 : next - 1;
    }

    private void LabelRegions()
    {
        Array.Clear(Region);
        // The labels themselves serve as the visited marks, so the stack holds each cell at most once.
        if (_fill.Length < Walkable.Length) _fill = new int[Walkable.Length];
        var stack = _fill;
        int label = 0, w = Width;
        for (int i = 0; i < Walkable.Length; i++)
        {
            if (!Walkable[i] || Region[i] != 0) continue;
            Region[i] = ++label;
            int top = 0;
            stack[top++] = i;
            while (top > 0)
            {
                int c = stack[--top];
                Visit(c - 1);
                Visit(c + 1);
                Visit(c - w);
                Visit(c + w);
            }

            void Visit(int n)
            {
                if (!Walkable[n] || Region[n] != 0) return;
                Region[n] = label;
                stack[top++] = n;
            }
        }
        RegionCount = label;
    }

    /// <summary>
    /// The cell of <paramref name="region"/> whose centre is nearest the ground point (x, z), searched in growing
    /// square rings round the point's cell; -1 when the region has no cell.
    /// </summary>
    public int NearestInRegion(int region, float x, float z)
    {
        int cx = Math.Clamp(CellX(x), 0, Width - 1), cz = Math.Clamp(CellZ(z), 0, Depth - 1);
        int best = -1;
        float bestD2 = float.MaxValue;
        int reach = Math.Max(Width, Depth);
        for (int ring = 0; ring <= reach; ring++)
        {
            // Every cell of this ring is at least (ring - 1) cells from the point.
            float ringMin = (ring - 1) * CellSize;
            if (best >= 0 && ringMin > 0 && ringMin * ringMin > bestD2) break;
            int z0 = Math.Max(0, cz - ring), z1 = Math.Min(Depth - 1, cz + ring);
            for (int zz = z0; zz <= z1; zz++)
            {
                bool edgeRow = zz == cz - ring || zz == cz + ring;
                int step = edgeRow || ring == 0 ? 1 : 2 * ring;
                for (int xx = cx - ring; xx <= cx + ring; xx += step)
                {
                    if ((uint)xx >= (uint)Width) continue;
                    int i = zz * Width + xx;
                    if (Region[i] != region) continue;
                    float dx = CenterX(xx) - x, dz = CenterZ(zz) - z;
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= bestD2) continue;
                    bestD2 = d2;
                    best = i;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Whether the straight segment between two ground points crosses only walkable cells. Where the segment passes
    /// exactly through a cell corner both side cells must be walkable, so a path never squeezes between two
    /// diagonal blocks.
    /// </summary>
    public bool LineOfSight(float ax, float az, float bx, float bz)
    {
        float x0 = (ax - OriginX) / CellSize, z0 = (az - OriginZ) / CellSize;
        float x1 = (bx - OriginX) / CellSize, z1 = (bz - OriginZ) / CellSize;
        int cx = (int)MathF.Floor(x0), cz = (int)MathF.Floor(z0);
        int ex = (int)MathF.Floor(x1), ez = (int)MathF.Floor(z1);
        if (!IsWalkable(cx, cz) || !IsWalkable(ex, ez)) return false;
        // Walking cell indices directly is safe: the walk starts on a walkable cell and stops at the first blocked
        // one, and the grid's outer ring is never walkable, so it cannot leave the grid.
        var walkable = Walkable;
        int w = Width;
        int cell = cz * w + cx;
        float dx = x1 - x0, dz = z1 - z0;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        int stepRow = stepZ * w;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (cx + 1 - x0) * tDeltaX : stepX < 0 ? (x0 - cx) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (cz + 1 - z0) * tDeltaZ : stepZ < 0 ? (z0 - cz) * tDeltaZ : float.PositiveInfinity;
        int steps = Math.Abs(ex - cx) + Math.Abs(ez - cz);
        while (steps-- > 0)
        {
            float diff = tMaxX - tMaxZ;
            if (MathF.Abs(diff) < 1e-5f)
            {
                if (!walkable[cell + stepX] || !walkable[cell + stepRow]) return false;
                cell += stepX + stepRow;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                steps--;
            }
            else if (diff < 0)
            {
                cell += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cell += stepRow;
                tMaxZ += tDeltaZ;
            }
            if (!walkable[cell]) return false;
        }
        return true;
    }
}
