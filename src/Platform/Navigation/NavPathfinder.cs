using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// A* over the eight-connected cells of a <see cref="NavGrid"/>, then string pulling by line of sight. Every buffer
/// is sized to the grid once and reused; searches tell stale entries apart by a stamp instead of clearing arrays.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    private static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    private float[] _g = [];
    private float[] _f = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int[] _heap = [];
    private int[] _heapPos = [];
    private int[] _cells = [];
    private int _heapCount;
    private int _stamp;

    /// <summary>
    /// Fills <paramref name="path"/> between two points already on walkable cells. Returns the status: complete,
    /// or partial toward the explored cell nearest the goal.
    /// </summary>
    public NavPathStatus Find(NavGrid grid, Vector3 from, Vector3 to, NavPath path)
    {
        Ensure(grid.Count);
        int w = grid.Width;
        int sx = grid.CellX(from.X), sz = grid.CellZ(from.Z);
        int gx = grid.CellX(to.X), gz = grid.CellZ(to.Z);
        int start = sz * w + sx, goal = gz * w + gx;
        NextStamp();

        _heapCount = 0;
        _g[start] = 0;
        _parent[start] = -1;
        _seen[start] = _stamp;
        _f[start] = Heuristic(sx, sz, gx, gz);
        Push(start);

        int best = start;
        float bestH = _f[start];
        bool reached = false;
        while (_heapCount > 0)
        {
            int current = Pop();
            if (current == goal)
            {
                reached = true;
                break;
            }
            _closed[current] = _stamp;
            int cx = current % w, cz = current / w;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = current;
            }
            float gCurrent = _g[current];
            for (int k = 0; k < 8; k++)
            {
                int nx = cx + StepX[k], nz = cz + StepZ[k];
                if (!grid.IsWalkable(nx, nz)) continue;
                // No corner cutting: a diagonal step needs both cells beside it free.
                if (k >= 4 && (!grid.IsWalkable(cx + StepX[k], cz) || !grid.IsWalkable(cx, cz + StepZ[k]))) continue;
                int n = nz * w + nx;
                if (_closed[n] == _stamp) continue;
                float g = gCurrent + (k >= 4 ? Diagonal : 1f);
                if (_seen[n] == _stamp && g >= _g[n]) continue;
                _g[n] = g;
                _parent[n] = current;
                _f[n] = g + Heuristic(nx, nz, gx, gz);
                if (_seen[n] == _stamp && _heapPos[n] >= 0) SiftUp(_heapPos[n]);
                else
                {
                    _seen[n] = _stamp;
                    Push(n);
                }
            }
        }

        int end = reached ? goal : best;
        var endPoint = reached ? to : grid.CellCenter(end);
        int count = 0;
        for (int c = end; c >= 0; c = _parent[c]) _cells[count++] = c;
        Smooth(grid, from, endPoint, count, path);
        return reached ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>
    /// Emits the fewest corners such that each leg has line of sight: from the current anchor, the last visible
    /// turning cell of the grid path becomes the next corner. Cells in a straight run are never corners, so only
    /// turns are tested.
    /// </summary>
    private void Smooth(NavGrid grid, Vector3 from, Vector3 to, int count, NavPath path)
    {
        path.Add(from);
        float ax = from.X, az = from.Z;
        int lastVisible = -1;
        int w = grid.Width;
        // _cells runs from the end back to the start, so walking forwards means k from count - 2 down to 0.
        for (int k = count - 2; k >= 0; k--)
        {
            bool isEnd = k == 0;
            if (!isEnd && !IsTurn(k)) continue;
            float px = isEnd ? to.X : grid.CenterX(_cells[k] % w);
            float pz = isEnd ? to.Z : grid.CenterZ(_cells[k] / w);
            if (grid.LineOfSight(ax, az, px, pz))
            {
                lastVisible = k;
                continue;
            }
            if (lastVisible >= 0)
            {
                var corner = grid.CellCenter(_cells[lastVisible]);
                path.Add(corner);
                ax = corner.X;
                az = corner.Z;
                lastVisible = -1;
                k++;
                continue;
            }
            // Only a start point off its cell's centre line can miss the first turn; going through it is safe.
            if (isEnd) break;
            var turn = grid.CellCenter(_cells[k]);
            path.Add(turn);
            ax = turn.X;
            az = turn.Z;
        }
        if (count > 1 || Vector2.DistanceSquared(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)) > 1e-8f) path.Add(to);
    }

    /// <summary>Whether the grid path changes direction at cell k (indices run from the end back to the start).</summary>
    private bool IsTurn(int k)
    {
        int prev = _cells[k + 1], cur = _cells[k], next = _cells[k - 1];
        return cur - prev != next - cur;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // A hair over the octile distance breaks ties toward the goal, which spares most of the equal-cost cells.
        return (hi - lo + Diagonal * lo) * 1.001f;
    }

    private void Ensure(int count)
    {
        if (_g.Length >= count) return;
        _g = new float[count];
        _f = new float[count];
        _parent = new int[count];
        _seen = new int[count];
        _closed = new int[count];
        _heap = new int[count];
        _heapPos = new int[count];
        _cells = new int[count];
        _stamp = 0;
    }

    private void NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 0;
        }
        _stamp++;
    }

    private void Push(int cell)
    {
        _heap[_heapCount] = cell;
        _heapPos[cell] = _heapCount;
        SiftUp(_heapCount++);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapPos[top] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapPos[_heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        int cell = _heap[i];
        float f = _f[cell];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int p = _heap[parent];
            if (_f[p] <= f) break;
            _heap[i] = p;
            _heapPos[p] = i;
            i = parent;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }

    private void SiftDown(int i)
    {
        int cell = _heap[i];
        float f = _f[cell];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _f[_heap[child + 1]] < _f[_heap[child]]) child++;
            if (_f[_heap[child]] >= f) break;
            _heap[i] = _heap[child];
            _heapPos[_heap[i]] = i;
            i = child;
        }
        _heap[i] = cell;
        _heapPos[cell] = i;
    }
}
