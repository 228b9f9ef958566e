/*
 * Turns solid boxes into a walkability grid in stages. Build sizes the grid, Rasterize lists the
 * boxes touching each cell, Classify picks a floor and decides whether the cell is open, and
 * Inflate widens the closed cells into StaticWalkable. Carve runs later on a finished grid: it
 * rewrites only the obstacle counts and the combined Walkable array, so the baked result survives
 * any number of calls.
 */
namespace Platform.Navigation;

/// <summary>
/// Bakes a <see cref="NavGrid"/> from solid boxes. Per cell, the boxes covering its centre are floors climbed from
/// the lowest while each next top is within the step height; any box overlapping the cell that rises above the
/// step and starts below head height blocks it. Blocked and floorless cells are then grown by the agent radius.
/// </summary>
internal static class NavGridBuilder
{
    private struct Span
    {
        public float Bottom;
        public float Top;
        /// <summary>
        /// Only a span that covers the cell's centre can serve as floor; the others can still block
        /// the cell.
        /// </summary>
        public bool CoversCenter;
    }

    public static NavGrid Build(IReadOnlyList<NavBox> boxes, float cellSize, float agentRadius, float stepHeight, float agentHeight)
    {
        if (boxes.Count == 0) return NavGrid.Empty;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var b in boxes)
        {
            minX = MathF.Min(minX, b.CenterX - b.ExtentX);
            maxX = MathF.Max(maxX, b.CenterX + b.ExtentX);
            minZ = MathF.Min(minZ, b.CenterZ - b.ExtentZ);
            maxZ = MathF.Max(maxZ, b.CenterZ + b.ExtentZ);
        }
        // One floorless cell all round, so the radius growth treats the level's outer edge like a wall.
        float originX = MathF.Floor(minX / cellSize) * cellSize - cellSize;
        float originZ = MathF.Floor(minZ / cellSize) * cellSize - cellSize;
        // The extra cell closes the far side. With boxes from 0 to 10 and cells of 0.5, the origin
        // is -0.5 and the width is 21 + 1 = 22: the boxes fill columns 1 to 20, and columns 0 and
        // 21 stay as border.
        int width = (int)MathF.Ceiling((maxX - originX) / cellSize) + 1;
        int depth = (int)MathF.Ceiling((maxZ - originZ) / cellSize) + 1;
        var grid = new NavGrid(originX, originZ, cellSize, width, depth);

        var spans = Rasterize(grid, boxes, out var start, out var count);
        // Kept apart from the grid so that Inflate can read the unwidened result while it writes
        // StaticWalkable.
        var raw = new bool[grid.Count];
        var scratch = new List<Span>();
        for (int i = 0; i < grid.Count; i++)
        {
            scratch.Clear();
            for (int k = 0; k < count[i]; k++) scratch.Add(spans[start[i] + k]);
            raw[i] = Classify(scratch, stepHeight, agentHeight, out grid.Floor[i]);
        }
        Inflate(grid, raw, agentRadius);
        grid.RefreshWalkable();
        return grid;
    }

    /// <summary>Recounts the cells covered by the enabled obstacles (each grown by the agent radius).</summary>
    public static void Carve(NavGrid grid, IReadOnlyList<NavBox> obstacles, float agentRadius)
    {
        // Counting restarts from zero, so the caller must pass the full list of enabled obstacles
        // each time, not just the changed ones.
        Array.Clear(grid.Covered);
        float half = grid.CellSize * 0.5f;
        foreach (var o in obstacles)
        {
            var box = o.Inflated(agentRadius);
            ForCells(grid, box, (cx, cz, i) =>
            {
                // The count stops at 255, because wrapping round to 0 would make a covered cell
                // look free.
                if (box.Overlaps(grid.CenterX(cx), grid.CenterZ(cz), half) && grid.Covered[i] < byte.MaxValue) grid.Covered[i]++;
            });
        }
        grid.RefreshWalkable();
    }

    /// <summary>
    /// Packs the spans of all cells into one array in two passes: count per cell, then fill. Counts
    /// of 2, 0 and 3 give starts 0, 2, 2 and a total of 5. Both passes must apply the same overlap
    /// test, or a cell would write into its neighbour's slots.
    /// </summary>
    private static Span[] Rasterize(NavGrid grid, IReadOnlyList<NavBox> boxes, out int[] start, out int[] count)
    {
        var cellCount = new int[grid.Count];
        float half = grid.CellSize * 0.5f;
        foreach (var b in boxes)
        {
            ForCells(grid, b, (cx, cz, i) =>
            {
                if (b.Overlaps(grid.CenterX(cx), grid.CenterZ(cz), half)) cellCount[i]++;
            });
        }
        start = new int[grid.Count];
        int total = 0;
        for (int i = 0; i < grid.Count; i++)
        {
            start[i] = total;
            total += cellCount[i];
        }
        var spans = new Span[total];
        count = new int[grid.Count];
        // Lambdas cannot capture out parameters, so these locals alias the same arrays. The counts
        // begin at zero, act as write positions, and end as the number of spans per cell.
        var fill = count;
        var offsets = start;
        foreach (var b in boxes)
        {
            ForCells(grid, b, (cx, cz, i) =>
            {
                float x = grid.CenterX(cx), z = grid.CenterZ(cz);
                if (!b.Overlaps(x, z, half)) return;
                spans[offsets[i] + fill[i]++] = new Span { Bottom = b.Bottom, Top = b.Top, CoversCenter = b.Covers(x, z) };
            });
        }
        return spans;
    }

    private static bool Classify(List<Span> spans, float stepHeight, float agentHeight, out float floor)
    {
        floor = 0;
        bool hasFloor = false;
        // Climbing needs ascending tops. With a step of 0.4, tops of 0, 0.3 and 0.6 lead to a
        // floor of 0.6, although 0.6 is out of reach from 0 directly.
        spans.Sort(static (a, b) => a.Top.CompareTo(b.Top));
        foreach (var s in spans)
        {
            if (!s.CoversCenter) continue;
            if (!hasFloor)
            {
                floor = s.Top;
                hasFloor = true;
            }
            else if (s.Top <= floor + stepHeight)
            {
                floor = s.Top;
            }
        }
        if (!hasFloor) return false;
        foreach (var s in spans)
        {
            // With floor 0.6, step 0.4 and height 1.8, a box from 1 to 2 blocks the cell, while
            // one starting at 2.4 or higher leaves headroom. The floor height is still reported
            // for a blocked cell.
            if (s.Top > floor + stepHeight && s.Bottom < floor + agentHeight) return false;
        }
        return true;
    }

    private static void Inflate(NavGrid grid, bool[] raw, float radius)
    {
        Array.Copy(raw, grid.StaticWalkable, raw.Length);
        // A radius smaller than one cell gives a reach of 0, and the raw result stands without
        // growth.
        int reach = (int)MathF.Floor(radius / grid.CellSize);
        if (reach <= 0) return;
        var kernel = new List<(int X, int Z)>();
        float r2 = radius / grid.CellSize * (radius / grid.CellSize);
        for (int dz = -reach; dz <= reach; dz++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                // Keeps a disc of offsets, measured in cells. Radius 0.5 with cells of 0.2 gives
                // reach 2 and a limit of 6.25, so (2, 1) at 5 is in and (2, 2) at 8 is out.
                if (dx * dx + dz * dz <= r2) kernel.Add((dx, dz));
            }
        }
        int w = grid.Width, d = grid.Depth;
        for (int cz = 0; cz < d; cz++)
        {
            for (int cx = 0; cx < w; cx++)
            {
                // Only closed cells bordering an open one stamp the disc, which spares the inside
                // of large blocked areas. Testing raw keeps newly closed cells from spreading
                // further.
                if (raw[cz * w + cx] || !TouchesWalkable(raw, w, d, cx, cz)) continue;
                foreach (var (kx, kz) in kernel)
                {
                    int x = cx + kx, z = cz + kz;
                    if ((uint)x < (uint)w && (uint)z < (uint)d) grid.StaticWalkable[z * w + x] = false;
                }
            }
        }
    }

    private static bool TouchesWalkable(bool[] raw, int w, int d, int cx, int cz)
    {
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = cx + dx, z = cz + dz;
                // The cast turns a negative index into a huge one, so one comparison checks both
                // bounds.
                if ((uint)x < (uint)w && (uint)z < (uint)d && raw[z * w + x]) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Visits the cells in the box's bounding range, clamped to the grid; a box wholly outside
    /// yields an empty range. These are candidates only, so the callers test the overlap
    /// themselves.
    /// </summary>
    private static void ForCells(NavGrid grid, NavBox b, Action<int, int, int> visit)
    {
        int x0 = Math.Max(0, grid.CellX(b.CenterX - b.ExtentX)), x1 = Math.Min(grid.Width - 1, grid.CellX(b.CenterX + b.ExtentX));
        int z0 = Math.Max(0, grid.CellZ(b.CenterZ - b.ExtentZ)), z1 = Math.Min(grid.Depth - 1, grid.CellZ(b.CenterZ + b.ExtentZ));
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++) visit(cx, cz, cz * grid.Width + cx);
        }
    }
}
