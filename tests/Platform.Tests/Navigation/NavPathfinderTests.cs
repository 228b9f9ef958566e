/*
 * Compares NavPathfinder with a slow but simple reference on seeded random maps. For each map the
 * test picks pairs of free cells, computes exact grid distances from the first with Distances,
 * asks the finder for a path, and walks its legs in small steps to see that they stay on free
 * cells. A finite reference distance means the finder must report a complete path no longer than
 * it. An infinite one means a partial path ending as near the goal as the reachable cells allow.
 */
using System.Numerics;
using Platform.Navigation;

namespace Platform.Tests.Navigation;

/// <summary>Paths on random cell grids checked against an exact solver and an independent walk along every leg.</summary>
public sealed class NavPathfinderTests
{
    /// <summary>
    /// The square root of two, the cost of a diagonal step when a straight one costs 1.
    /// </summary>
    private const float Diagonal = 1.41421356f;

    /// <summary>A grid of unit cells with a blocked outer ring and each inner cell blocked with the given chance.</summary>
    private static NavGrid RandomGrid(int seed, int size, double blocked)
    {
        var grid = new NavGrid(0, 0, 1, size, size);
        var random = new Random(seed);
        for (int z = 1; z < size - 1; z++)
        {
            // The loops skip the outer ring, which keeps its initial blocked state. NextDouble
            // lies in [0, 1), so a blocked share of 0.1 leaves about nine inner cells in ten free.
            for (int x = 1; x < size - 1; x++) grid.StaticWalkable[z * size + x] = random.NextDouble() >= blocked;
        }
        // The loop writes StaticWalkable while the test reads Walkable, so the refresh has to
        // follow the last write.
        grid.RefreshWalkable();
        return grid;
    }

    /// <summary>Dijkstra over the eight-connected cells, diagonals only between two free side cells.</summary>
    private static float[] Distances(NavGrid grid, int start)
    {
        int w = grid.Width;
        var dist = new float[grid.Count];
        // Infinity stands for not reached, and the test uses IsFinite on it as its answer to
        // whether a goal can be reached.
        Array.Fill(dist, float.PositiveInfinity);
        var open = new PriorityQueue<int, float>();
        dist[start] = 0;
        open.Enqueue(start, 0);
        while (open.TryDequeue(out int c, out float d))
        {
            // The queue cannot lower the priority of a waiting entry, so a cell is queued again
            // when a shorter way turns up. The older, longer entry is dropped here.
            if (d > dist[c]) continue;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    // Cells are numbered row by row: with width 24, cell 50 is x = 2, z = 2. The
                    // blocked ring keeps the neighbours of a free cell inside the grid.
                    int x = c % w + dx, z = c / w + dz;
                    if ((dx == 0 && dz == 0) || !grid.IsWalkable(x, z)) continue;
                    // A diagonal step needs both cells beside it free; otherwise the reference
                    // would cut corners that a path may not cut.
                    if (dx != 0 && dz != 0 && (!grid.IsWalkable(x, c / w) || !grid.IsWalkable(c % w, z))) continue;
                    float nd = d + (dx != 0 && dz != 0 ? Diagonal : 1);
                    int n = z * w + x;
                    if (nd >= dist[n]) continue;
                    dist[n] = nd;
                    open.Enqueue(n, nd);
                }
            }
        }
        return dist;
    }

    /// <summary>Walks each leg in steps of a hundredth of a cell; every point must lie on a walkable cell.</summary>
    private static bool WalksOnFreeCells(NavGrid grid, IReadOnlyList<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            float length = Vector3.Distance(corners[i - 1], corners[i]);
            // The added 1 keeps the count above zero, so a leg of no length does not divide zero
            // by zero below.
            int steps = (int)(length * 100) + 1;
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], s / (float)steps);
                if (!grid.IsWalkableAt(p.X, p.Z)) return false;
            }
        }
        return true;
    }

    private static Vector3 Center(NavGrid grid, int cell) => grid.CellCenter(cell);

    public static TheoryData<int, int, double> Maps => new()
    {
        // seed, cells a side, blocked share
        { 1, 24, 0.1 },
        { 2, 24, 0.2 },
        { 3, 24, 0.3 },
        { 4, 24, 0.4 },
        { 5, 40, 0.2 },
        { 6, 40, 0.35 },
        { 7, 16, 0.45 },
        { 8, 40, 0.05 },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void PathsAreValidNoLongerThanTheGridOptimumAndReachabilityIsExact(int seed, int size, double blocked)
    {
        var grid = RandomGrid(seed, size, blocked);
        var finder = new NavPathfinder();
        var path = new NavPath();
        // Seeded from the map's seed, so the query number in a failure message points to the same
        // query on the next run.
        var random = new Random(seed * 31);
        var free = Enumerable.Range(0, grid.Count).Where(i => grid.Walkable[i]).ToArray();
        int complete = 0, partial = 0;
        for (int q = 0; q < 60; q++)
        {
            int a = free[random.Next(free.Length)], b = free[random.Next(free.Length)];
            var dist = Distances(grid, a);
            var from = Center(grid, a);
            var to = Center(grid, b);
            // The same path object serves all queries and has to be started anew before each
            // search.
            path.Begin(0);
            var status = finder.Find(grid, from, to, path);
            var corners = path.Corners;

            Assert.Equal(from, corners[0]);
            Assert.True(WalksOnFreeCells(grid, corners), $"query {q}: a leg crosses a blocked cell");
            if (float.IsFinite(dist[b]))
            {
                complete++;
                Assert.Equal(NavPathStatus.Complete, status);
                Assert.Equal(to, corners[^1]);
                // The grid distance is an upper limit because legs may run at any angle: 3 cells
                // across and 1 up is 3.162 straight but 2 + 1.414 = 3.414 on the grid. The small
                // margin absorbs float rounding.
                Assert.True(path.Length <= dist[b] + 1e-3f, $"query {q}: length {path.Length} over the grid optimum {dist[b]}");
                continue;
            }
            // Unreachable: the path ends at the centre of the reachable cell nearest the goal.
            partial++;
            Assert.Equal(NavPathStatus.Partial, status);
            float nearest = free.Where(i => float.IsFinite(dist[i])).Min(i => Vector3.Distance(Center(grid, i), to));
            // Distances are compared instead of cells, since two reachable cells can be equally
            // near the goal.
            Assert.Equal(nearest, Vector3.Distance(corners[^1], to), 3);
            Assert.True(float.IsFinite(dist[grid.CellZ(corners[^1].Z) * size + grid.CellX(corners[^1].X)]));
        }
        // Guards against a map on which no query had a reachable goal, which would leave the
        // length check unused.
        Assert.True(complete > 0);
        if (blocked >= 0.4) Assert.True(partial > 0, "dense maps must exercise unreachable goals");
    }
}
