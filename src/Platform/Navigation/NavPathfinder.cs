using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// Weighted A* over the eight-connected cells of a <see cref="NavGrid"/>, then string pulling by line of sight. Every buffer
/// is sized to the grid once and reused; searches tell stale entries apart by a stamp instead of clearing arrays.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;
    private const float HeuristicWeight = 1.05f;

    private static readonly int[] StepX = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] StepZ = [0, 0, 1, -1, 1, -1, 1, -1];

    /// <summary>Search state of one cell, kept together so a visit touches one cache line.</summary>
    private struct Node
    {
        public float G;
        public int Parent;
        public int Stamp;

        /// <summary>Index in the open heap, or -1 once the cell is closed.</summary>
        public int HeapIndex;
    }

    private struct OpenEntry
    {
        public float F;
        public int Cell;
    }

    private readonly int[] _offsets = new int[8];
    private Node[] _nodes = [];
    private OpenEntry[] _heap = [];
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
        var walkable = grid.Walkable;
        // Flat neighbour offsets index the cell array directly: the grid's outer ring is never walkable (it is
        // floorless by construction), so a walkable cell's neighbours are always inside the array.
        for (int k = 0; k < 8; k++) _offsets[k] = StepX[k] + StepZ[k] * w;
        int sx = grid.CellX(from.X), sz = grid.CellZ(from.Z);
        int gx = grid.CellX(to.X), gz = grid.CellZ(to.Z);
        int start = sz * w + sx, goal = gz * w + gx;
        NextStamp();

        var nodes = _nodes;
        _heapCount = 0;
        nodes[start] = new Node { G = 0, Parent = -1, Stamp = _stamp };
        float startH = Heuristic(sx, sz, gx, gz);
        Push(start, startH);

        int best = start;
        float bestH = startH;
        bool reached = false;
        while (_heapCount > 0)
        {
            int current = Pop();
            if (current == goal)
            {
                reached = true;
                break;
            }
            int cx = current % w, cz = current / w;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = current;
            }
            float gCurrent = nodes[current].G;
            for (int k = 0; k < 8; k++)
            {
                int n = current + _offsets[k];
                if (!walkable[n]) continue;
                ref var node = ref nodes[n];
                bool seen = node.Stamp == _stamp;
                if (seen && node.HeapIndex < 0) continue;
                // No corner cutting: a diagonal step needs both cells beside it free.
                if (k >= 4 && (!walkable[current + StepX[k]] || !walkable[current + StepZ[k] * w])) continue;
                float g = gCurrent + (k >= 4 ? Diagonal : 1f);
                if (seen && g >= node.G) continue;
                node.G = g;
                node.Parent = current;
                float f = g + Heuristic(cx + StepX[k], cz + StepZ[k], gx, gz);
                if (seen)
                {
                    _heap[node.HeapIndex].F = f;
                    SiftUp(node.HeapIndex);
                }
                else
                {
                    node.Stamp = _stamp;
                    Push(n, f);
                }
            }
        }

        int end = reached ? goal : best;
        var endPoint = reached ? to : grid.CellCenter(end);
        int count = 0;
        for (int c = end; c >= 0; c = nodes[c].Parent) _cells[count++] = c;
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
        // Weighting the octile distance by 5% bounds the grid path at 5% over the shortest (string pulling then
        // straightens most of that away) and cuts the cells a search visits in cluttered rooms by more than half.
        return (hi - lo + Diagonal * lo) * HeuristicWeight;
    }

    private void Ensure(int count)
    {
        if (_nodes.Length >= count) return;
        _nodes = new Node[count];
        _heap = new OpenEntry[count];
        _cells = new int[count];
        _stamp = 0;
    }

    private void NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 0;
        }
        _stamp++;
    }

    private void Push(int cell, float f)
    {
        _heap[_heapCount] = new OpenEntry { F = f, Cell = cell };
        _nodes[cell].HeapIndex = _heapCount;
        SiftUp(_heapCount++);
    }

    private int Pop()
    {
        int top = _heap[0].Cell;
        _nodes[top].HeapIndex = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var entry = _heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heap[parent].F <= entry.F) break;
            _heap[i] = _heap[parent];
            _nodes[_heap[i].Cell].HeapIndex = i;
            i = parent;
        }
        _heap[i] = entry;
        _nodes[entry.Cell].HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        var entry = _heap[i];
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heap[child + 1].F < _heap[child].F) child++;
            if (_heap[child].F >= entry.F) break;
            _heap[i] = _heap[child];
            _nodes[_heap[i].Cell].HeapIndex = i;
            i = child;
        }
        _heap[i] = entry;
        _nodes[entry.Cell].HeapIndex = i;
    }
}
