namespace Platform.Navigation;

/// <summary>
/// Bakes a <see cref="NavGrid"/> from solid boxes. Per cell, the boxes covering its centre are floors climbed from
/// the lowest while each next top is within the step height; any box overlapping the cell that rises above the
/// step and starts below head height blocks it. Then every cell any part of which lies nearer than the agent radius
/// to such a box, or to a cell without floor, is blocked too: an agent's centre anywhere in a walkable cell keeps its
/// whole radius clear.
/// </summary>
internal static class NavGridBuilder
{
    private struct Span
    {
        public float Bottom;
        public float Top;
        public bool CoversCenter;
    }

    /// <summary>Bakes the grid, or gives the empty grid when it would need more than <paramref name="maxCells"/>
    /// cells (<paramref name="cells"/> says how many it needs).</summary>
    public static NavGrid Build(IReadOnlyList<NavBox> boxes, float cellSize, float agentRadius, float stepHeight, float agentHeight, long maxCells, out long cells)
    {
        cells = 0;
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
        double wide = Math.Ceiling(((double)maxX - originX) / cellSize) + 1;
        double deep = Math.Ceiling(((double)maxZ - originZ) / cellSize) + 1;
        cells = double.IsFinite(wide * deep) && wide * deep < long.MaxValue ? (long)(wide * deep) : long.MaxValue;
        if (cells > maxCells) return NavGrid.Empty;
        int width = (int)wide;
        int depth = (int)deep;
        var grid = new NavGrid(originX, originZ, cellSize, width, depth);

        var spans = Rasterize(grid, boxes, out var start, out var count);
        var raw = new bool[grid.Count];
        var hasFloor = new bool[grid.Count];
        var scratch = new List<Span>();
        for (int i = 0; i < grid.Count; i++)
        {
            scratch.Clear();
            for (int k = 0; k < count[i]; k++) scratch.Add(spans[start[i] + k]);
            raw[i] = Classify(scratch, stepHeight, agentHeight, out grid.Floor[i], out hasFloor[i]);
        }
        Array.Copy(raw, grid.StaticWalkable, raw.Length);
        if (agentRadius > 0)
        {
            GrowFloorEdges(grid, hasFloor, agentRadius);
            foreach (var b in boxes) GrowBox(grid, b, hasFloor, agentRadius, stepHeight, agentHeight);
        }
        grid.RefreshWalkable();
        return grid;
    }

    /// <summary>Recounts the cells covered by the enabled obstacles (each grown by the agent radius) and relabels the regions.</summary>
    public static void Carve(NavGrid grid, IReadOnlyList<NavBox> obstacles, float agentRadius)
    {
        Array.Clear(grid.Covered);
        float half = grid.CellSize * 0.5f;
        foreach (var o in obstacles)
        {
            ForCells(grid, o.Inflated(agentRadius), (cx, cz, i) =>
            {
                float x = grid.CenterX(cx), z = grid.CenterZ(cz);
                bool covers = agentRadius > 0 ? Near(o, x, z, half, agentRadius) : o.Overlaps(x, z, half);
                if (covers && grid.Covered[i] < byte.MaxValue) grid.Covered[i]++;
            });
        }
        grid.RefreshWalkable();
    }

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

    private static bool Classify(List<Span> spans, float stepHeight, float agentHeight, out float floor, out bool hasFloor)
    {
        floor = 0;
        hasFloor = false;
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
            if (s.Top > floor + stepHeight && s.Bottom < floor + agentHeight) return false;
        }
        return true;
    }

    /// <summary>Blocks the cells nearer than the radius to a floorless cell (the square gap between the two cells).</summary>
    private static void GrowFloorEdges(NavGrid grid, bool[] hasFloor, float radius)
    {
        float r = radius / grid.CellSize;
        int reach = (int)MathF.Ceiling(r);
        var kernel = new List<(int X, int Z)>();
        for (int dz = -reach - 1; dz <= reach + 1; dz++)
        {
            for (int dx = -reach - 1; dx <= reach + 1; dx++)
            {
                float gx = Math.Max(0, Math.Abs(dx) - 1), gz = Math.Max(0, Math.Abs(dz) - 1);
                if (gx * gx + gz * gz < r * r) kernel.Add((dx, dz));
            }
        }
        int w = grid.Width, d = grid.Depth;
        for (int cz = 0; cz < d; cz++)
        {
            for (int cx = 0; cx < w; cx++)
            {
                if (hasFloor[cz * w + cx] || !TouchesFloor(hasFloor, w, d, cx, cz)) continue;
                foreach (var (kx, kz) in kernel)
                {
                    int x = cx + kx, z = cz + kz;
                    if ((uint)x < (uint)w && (uint)z < (uint)d) grid.StaticWalkable[z * w + x] = false;
                }
            }
        }
    }

    /// <summary>
    /// Blocks the cells within the radius of a box that stands in the way at the cell's floor height (for the cells
    /// the box overlaps the classification above has already decided, by the same height test).
    /// </summary>
    private static void GrowBox(NavGrid grid, NavBox box, bool[] hasFloor, float radius, float stepHeight, float agentHeight)
    {
        float half = grid.CellSize * 0.5f;
        ForCells(grid, box.Inflated(radius), (cx, cz, i) =>
        {
            if (!hasFloor[i] || !grid.StaticWalkable[i]) return;
            float floor = grid.Floor[i];
            if (box.Top <= floor + stepHeight || box.Bottom >= floor + agentHeight) return;
            if (Near(box, grid.CenterX(cx), grid.CenterZ(cz), half, radius)) grid.StaticWalkable[i] = false;
        });
    }

    /// <summary>
    /// Whether some point of the cell square (centre, half edge) is nearer than the radius to the box's footprint.
    /// Exact for boxes on the grid's axes; for turned boxes the test errs on the blocking side by at most the
    /// difference between the cell's half diagonal and its half edge.
    /// </summary>
    private static bool Near(NavBox box, float x, float z, float half, float radius)
    {
        float dx = x - box.CenterX, dz = z - box.CenterZ;
        if (MathF.Abs(box.UZ) < 1e-4f || MathF.Abs(box.UX) < 1e-4f)
        {
            float gx = MathF.Max(0, MathF.Abs(dx) - half - box.ExtentX);
            float gz = MathF.Max(0, MathF.Abs(dz) - half - box.ExtentZ);
            return gx * gx + gz * gz < radius * radius;
        }
        float gu = MathF.Max(0, MathF.Abs(dx * box.UX + dz * box.UZ) - box.HalfU);
        float gv = MathF.Max(0, MathF.Abs(dx * box.VX + dz * box.VZ) - box.HalfV);
        float reach = radius + half * 1.41421356f;
        return gu * gu + gv * gv < reach * reach;
    }

    private static bool TouchesFloor(bool[] hasFloor, int w, int d, int cx, int cz)
    {
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = cx + dx, z = cz + dz;
                if ((uint)x < (uint)w && (uint)z < (uint)d && hasFloor[z * w + x]) return true;
            }
        }
        return false;
    }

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
