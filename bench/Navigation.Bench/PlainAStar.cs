/*
 * Searches the walkable cells of a grid with A* to give a reference path length. Find turns both
 * points into cell indices, then alternates Pop and Push on a binary heap ordered by cost so far
 * plus Heuristic, until the goal is popped or the heap runs dry. The arrays and heap are allocated
 * once and reused by later searches, so an instance can run only one search at a time.
 */
using System.Numerics;

namespace Navigation.Bench;

/// <summary>
/// The yardstick: textbook A* over the eight-connected walkable cells of a <see cref="BenchMap"/> (no corner cutting,
/// octile heuristic, a binary heap with duplicate entries instead of decrease-key). Returns the optimal grid path
/// length in world units between the cells of two points, or -1 when there is none.
/// </summary>
internal sealed class PlainAStar
{
    private const float Diagonal = 1.41421356f;

    private readonly BenchMap _map;
    private readonly float[] _g;
    /// <summary>
    /// Number of the search that last wrote a cell's _g and _closed. Any other number means the
    /// cell is unvisited in this search, so nothing is cleared in between.
    /// </summary>
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private readonly (float F, int Cell)[] _heap;
    private int _heapCount;
    private int _current;

    public PlainAStar(BenchMap map)
    {
        _map = map;
        _g = new float[map.Walkable.Length];
        _stamp = new int[map.Walkable.Length];
        _closed = new bool[map.Walkable.Length];
        // A cell is expanded at most once, pushing at most eight neighbours, and the start is
        // popped before those pushes, so eight entries per cell suffice.
        _heap = new (float, int)[map.Walkable.Length * 8];
    }

    public float Find(Vector3 from, Vector3 to)
    {
        int w = _map.Width;
        var walkable = _map.Walkable;
        int start = _map.CellZ(from.Z) * w + _map.CellX(from.X);
        int goal = _map.CellZ(to.Z) * w + _map.CellX(to.X);
        int gx = goal % w, gz = goal / w;
        _current++;
        _heapCount = 0;
        _g[start] = 0;
        _stamp[start] = _current;
        _closed[start] = false;
        Push(start, Heuristic(start % w, start / w, gx, gz));
        while (_heapCount > 0)
        {
            int c = Pop();
            // A costlier duplicate of a cell that was already expanded.
            if (_closed[c]) continue;
            if (c == goal) return _g[c] * BenchMap.CellSize;
            _closed[c] = true;
            int cx = c % w, cz = c / w;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    // There is no bounds check: the search relies on blocked cells along the map's
                    // border to keep this index inside the array and its row.
                    int n = c + dx + dz * w;
                    if (!walkable[n]) continue;
                    if (dx != 0 && dz != 0 && (!walkable[c + dx] || !walkable[c + dz * w])) continue;
                    float g = _g[c] + (dx != 0 && dz != 0 ? Diagonal : 1f);
                    if (_stamp[n] == _current && (_closed[n] || g >= _g[n])) continue;
                    _stamp[n] = _current;
                    _closed[n] = false;
                    _g[n] = g;
                    Push(n, g + Heuristic(cx + dx, cz + dz, gx, gz));
                }
            }
        }
        return -1;
    }

    private void Push(int cell, float f)
    {
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].F <= f) break;
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, cell);
    }

    private int Pop()
    {
        int top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F) child++;
            if (_heap[child].F >= last.F) break;
            _heap[i] = _heap[child];
            i = child;
        }
        _heap[i] = last;
        return top;
    }

    /// <summary>
    /// Offsets of 5 and 2 cost three straight steps and two diagonals, about 5.83.
    /// </summary>
    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) - Math.Min(dx, dz) + Diagonal * Math.Min(dx, dz);
    }
}
