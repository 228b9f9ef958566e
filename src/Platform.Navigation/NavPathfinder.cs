using System.Numerics;

namespace Platform.Navigation;

/// <summary>
/// Jump-point search over the eight-connected cells of a <see cref="NavGrid"/> (diagonal steps never cut a corner),
/// then string pulling by line of sight. The search follows straight and diagonal runs without queueing their cells
/// and stops only where a wall ends beside the run (straight runs are read whole from the grid's run lengths,
/// diagonals are stepped), so open floors and rooms cost a handful of heap entries instead of every cell; with the
/// octile heuristic its grid path is a shortest one. Only the per-cell search state (16 bytes a cell) is sized to the
/// grid; the open heap and the path buffers grow with the largest search seen and are then reused, so steady
/// queries allocate nothing. Searches tell stale entries apart by a stamp instead of clearing arrays.
/// </summary>
internal sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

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

    private Node[] _nodes = [];
    private OpenEntry[] _heap = [];
    private int[] _cells = [];
    private Vector3[] _corners = [];

    /// <summary>Index in <c>_cells</c> of each corner in <c>_corners</c>.</summary>
    private int[] _cornerCells = [];
    private int _heapCount;
    private int _stamp;

    // The grid and goal of the search under way, so the jump scans read fields instead of taking them each call.
    private int[] _runs = [];
    private bool[] _walkable = [];
    private int _width;
    private int _goal;
    private int _goalX;
    private int _goalZ;

    /// <summary>
    /// Fills <paramref name="path"/> between two points already on walkable cells. A goal outside the start's
    /// region is answered without searching: the path leads to the centre of the region's cell nearest the goal
    /// and the status is partial.
    /// </summary>
    public NavPathStatus Find(NavGrid grid, Vector3 from, Vector3 to, NavPath path)
    {
        Ensure(grid.Count);
        int w = grid.Width;
        int start = grid.CellZ(from.Z) * w + grid.CellX(from.X);
        int goal = grid.CellZ(to.Z) * w + grid.CellX(to.X);
        var status = NavPathStatus.Complete;
        int region = grid.Region[start];
        if (grid.Region[goal] != region)
        {
            goal = grid.NearestInRegion(region, to.X, to.Z);
            to = grid.CellCenter(goal);
            status = NavPathStatus.Partial;
        }
        int count = Search(grid, start, goal);
        if (_corners.Length < count + 2)
        {
            _corners = new Vector3[count + 2];
            _cornerCells = new int[count + 2];
        }
        Smooth(grid, from, to, count, path);
        return status;
    }

    /// <summary>Runs the search and leaves the cells of the grid path, start first, in <c>_cells</c>; returns their count.</summary>
    private int Search(NavGrid grid, int start, int goal)
    {
        _runs = grid.Runs;
        _walkable = grid.Walkable;
        _width = grid.Width;
        _goal = goal;
        _goalX = goal % _width;
        _goalZ = goal / _width;
        NextStamp();
        _heapCount = 0;
        var nodes = _nodes;
        nodes[start] = new Node { G = 0, Parent = -1, Stamp = _stamp };
        Push(start, Heuristic(start % _width, start / _width));
        bool reached = false;
        while (_heapCount > 0)
        {
            int current = Pop();
            if (current == goal)
            {
                reached = true;
                break;
            }
            Expand(current);
        }
        return Trace(reached ? goal : start);
    }

    /// <summary>
    /// Jumps from a cell in each direction its arrival leaves open: all eight from the start; from a diagonal
    /// arrival the same diagonal and its two straight parts; from a straight arrival straight on, plus the side
    /// turns (and the diagonals toward them) where a wall beside the run has just ended.
    /// </summary>
    private void Expand(int c)
    {
        var walkable = _walkable;
        int w = _width;
        int cx = c % w, cz = c / w;
        int parent = _nodes[c].Parent;
        if (parent < 0)
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx != 0 || dz != 0) Relax(c, cx, cz, dx, dz);
                }
            }
            return;
        }
        int sx = Math.Sign(cx - parent % w), sz = Math.Sign(cz - parent / w);
        if (sx != 0 && sz != 0)
        {
            Relax(c, cx, cz, sx, sz);
            Relax(c, cx, cz, sx, 0);
            Relax(c, cx, cz, 0, sz);
            return;
        }
        if (sx != 0)
        {
            Relax(c, cx, cz, sx, 0);
            int back = c - sx;
            for (int side = -1; side <= 1; side += 2)
            {
                if (!walkable[c + side * w] || walkable[back + side * w]) continue;
                Relax(c, cx, cz, 0, side);
                Relax(c, cx, cz, sx, side);
            }
            return;
        }
        Relax(c, cx, cz, 0, sz);
        int behind = c - sz * w;
        for (int side = -1; side <= 1; side += 2)
        {
            if (!walkable[c + side] || walkable[behind + side]) continue;
            Relax(c, cx, cz, side, 0);
            Relax(c, cx, cz, side, sz);
        }
    }

    /// <summary>Jumps from cell c at (cx, cz) in direction (dx, dz) and offers the cell it lands on to the open heap.</summary>
    private void Relax(int c, int cx, int cz, int dx, int dz)
    {
        bool diagonal = dx != 0 && dz != 0;
        int steps = diagonal ? JumpDiagonal(c, cx, cz, dx, dz) : JumpStraight(c, cx, cz, dx, dz);
        if (steps == 0) return;
        int jump = c + (dx + dz * _width) * steps;
        ref var node = ref _nodes[jump];
        bool seen = node.Stamp == _stamp;
        if (seen && node.HeapIndex < 0) return;
        float g = _nodes[c].G + (diagonal ? steps * Diagonal : steps);
        if (seen && g >= node.G) return;
        node.G = g;
        node.Parent = c;
        float f = g + Heuristic(cx + dx * steps, cz + dz * steps);
        if (seen)
        {
            _heap[node.HeapIndex].F = f;
            SiftUp(node.HeapIndex);
        }
        else
        {
            node.Stamp = _stamp;
            Push(jump, f);
        }
    }

    /// <summary>
    /// Cells from c at (cx, cz) along a row or a column (dx or dz is zero) to the goal if the run reaches it, else to
    /// the cell where a wall beside the run ends; 0 when the run hits a blocked cell first.
    /// </summary>
    private int JumpStraight(int c, int cx, int cz, int dx, int dz)
    {
        int run, toGoal;
        if (dx != 0)
        {
            run = _runs[c * 4 + (dx > 0 ? NavGrid.PlusX : NavGrid.MinusX)];
            toGoal = cz == _goalZ ? (_goalX - cx) * dx : 0;
        }
        else
        {
            run = _runs[c * 4 + (dz > 0 ? NavGrid.PlusZ : NavGrid.MinusZ)];
            toGoal = cx == _goalX ? (_goalZ - cz) * dz : 0;
        }
        if (toGoal > 0 && toGoal <= Math.Abs(run)) return toGoal;
        return run > 0 ? run : 0;
    }

    /// <summary>
    /// Diagonal steps from c at (cx, cz) until the goal or a cell from which a straight part of the move finds a jump
    /// point; 0 when the diagonal is blocked first.
    /// </summary>
    private int JumpDiagonal(int c, int cx, int cz, int dx, int dz)
    {
        var walkable = _walkable;
        int dzw = dz * _width;
        for (int steps = 1; ; steps++)
        {
            if (!walkable[c + dx] || !walkable[c + dzw]) return 0;
            c += dx + dzw;
            cx += dx;
            cz += dz;
            if (!walkable[c]) return 0;
            if (c == _goal) return steps;
            if (JumpStraight(c, cx, cz, dx, 0) > 0 || JumpStraight(c, cx, cz, 0, dz) > 0) return steps;
        }
    }

    /// <summary>Expands the chain of jump points ending at <paramref name="end"/> into its cells, start first.</summary>
    private int Trace(int end)
    {
        int w = _width;
        int count = 0;
        for (int c = end; ;)
        {
            int parent = _nodes[c].Parent;
            if (parent < 0)
            {
                if (count == _cells.Length) Array.Resize(ref _cells, Math.Max(64, _cells.Length * 2));
                _cells[count++] = c;
                break;
            }
            int step = Math.Sign(parent % w - c % w) + Math.Sign(parent / w - c / w) * w;
            for (int cell = c; cell != parent; cell += step)
            {
                if (count == _cells.Length) Array.Resize(ref _cells, Math.Max(64, _cells.Length * 2));
                _cells[count++] = cell;
            }
            c = parent;
        }
        Array.Reverse(_cells, 0, count);
        return count;
    }

    /// <summary>
    /// Emits few corners such that each leg has line of sight. From the current anchor it tests the grid path's
    /// turns in order; when one is hidden, the corner is the farthest still visible cell of the straight run
    /// leading to it (found by halving), so a path can bend between the grid's turns. That greedy corner tends to
    /// overshoot the wall end it wraps round, so each corner is then pulled back along the grid path to the first
    /// cell that still sees the next corner, when that is shorter; a last pass drops corners whose neighbours see
    /// each other.
    /// </summary>
    private void Smooth(NavGrid grid, Vector3 from, Vector3 to, int count, NavPath path)
    {
        int corners = 0;
        _cornerCells[corners] = 0;
        _corners[corners++] = from;
        var anchor = from;
        int anchorIndex = 0, lastVisible = -1;
        for (int k = 1; k < count; k++)
        {
            bool isEnd = k == count - 1;
            if (!isEnd && !IsTurn(k)) continue;
            var target = isEnd ? to : grid.CellCenter(_cells[k]);
            if (grid.LineOfSight(anchor.X, anchor.Z, target.X, target.Z))
            {
                lastVisible = k;
                continue;
            }
            int lo = lastVisible >= 0 ? lastVisible : anchorIndex, hi = k;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                var m = grid.CellCenter(_cells[mid]);
                if (grid.LineOfSight(anchor.X, anchor.Z, m.X, m.Z)) lo = mid;
                else hi = mid;
            }
            // Only a start point off its cell's centre can see no further cell; the next cell is always reachable.
            if (lo == anchorIndex) lo++;
            anchor = grid.CellCenter(_cells[lo]);
            _cornerCells[corners] = lo;
            _corners[corners++] = anchor;
            anchorIndex = lo;
            lastVisible = -1;
            k = lo;
        }
        if (count > 1 || Vector2.DistanceSquared(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)) > 1e-8f)
        {
            _cornerCells[corners] = count - 1;
            _corners[corners++] = to;
        }

        for (int i = 1; i < corners - 1; i++) PullBack(grid, i);

        path.Add(_corners[0]);
        var last = _corners[0];
        for (int i = 1; i < corners; i++)
        {
            bool isLast = i == corners - 1;
            if (!isLast && grid.LineOfSight(last.X, last.Z, _corners[i + 1].X, _corners[i + 1].Z)) continue;
            path.Add(_corners[i]);
            last = _corners[i];
        }
    }

    /// <summary>Moves corner i back along the grid path to the earliest cell that still sees corner i + 1, if shorter.</summary>
    private void PullBack(NavGrid grid, int i)
    {
        var a = _corners[i - 1];
        var b = _corners[i];
        var c = _corners[i + 1];
        int lo = _cornerCells[i - 1], hi = _cornerCells[i];
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            var m = grid.CellCenter(_cells[mid]);
            if (grid.LineOfSight(m.X, m.Z, c.X, c.Z)) hi = mid;
            else lo = mid;
        }
        if (hi == _cornerCells[i]) return;
        var v = grid.CellCenter(_cells[hi]);
        if (Ground(a, v) + Ground(v, c) >= Ground(a, b) + Ground(b, c) - 1e-4f) return;
        if (!grid.LineOfSight(a.X, a.Z, v.X, v.Z) || !grid.LineOfSight(v.X, v.Z, c.X, c.Z)) return;
        _corners[i] = v;
        _cornerCells[i] = hi;
    }

    private static float Ground(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>Whether the grid path changes direction at cell k.</summary>
    private bool IsTurn(int k) => _cells[k] - _cells[k - 1] != _cells[k + 1] - _cells[k];

    private float Heuristic(int x, int z)
    {
        int dx = Math.Abs(x - _goalX), dz = Math.Abs(z - _goalZ);
        return Math.Max(dx, dz) - Math.Min(dx, dz) + Diagonal * Math.Min(dx, dz);
    }

    private void Ensure(int count)
    {
        if (_nodes.Length >= count) return;
        _nodes = new Node[count];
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
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, Math.Max(64, _heap.Length * 2));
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
