/// <summary>
/// Which cells of a level's map can be walked to from its start once every door is open: a flood through floor,
/// doors and everything that stands on floor, stopped by walls, crates and the void. A goal outside it makes the
/// level unwinnable, so the level is refused when it is read.
/// </summary>
public sealed class LevelReachability
{
    private readonly LevelSource _level;
    private readonly bool[,] _reached;

    public LevelReachability(LevelSource level)
    {
        _level = level;
        _reached = new bool[level.Width, level.Height];
        var goals = new List<(int X, int Y)>();
        for (int y = 0; y < level.Height; y++)
        {
            for (int x = 0; x < level.Map[y].Length; x++)
            {
                if (level.At(x, y) == 'S') Start = (x, y);
                if (level.At(x, y) == 'G') goals.Add((x, y));
            }
        }
        Flood();
        // The goal is one zone over all its cells: reaching any of them finishes the level.
        Goal = goals.FirstOrDefault(g => Reaches(g.X, g.Y), goals.FirstOrDefault());
        ReachesGoal = goals.Any(g => Reaches(g.X, g.Y));
    }

    public (int X, int Y) Start { get; }

    /// <summary>A goal cell: one that is reached if any is, else the first in reading order.</summary>
    public (int X, int Y) Goal { get; }

    public bool ReachesGoal { get; }

    /// <summary>Cells a walker can pass with the doors open.</summary>
    public static bool Passable(char c) => c is not ('#' or ' ' or 'c');

    public bool Reaches(int x, int y) => x >= 0 && y >= 0 && x < _level.Width && y < _level.Height && _reached[x, y];

    private void Flood()
    {
        var queue = new Queue<(int X, int Y)>();
        _reached[Start.X, Start.Y] = true;
        queue.Enqueue(Start);
        while (queue.TryDequeue(out var cell))
        {
            foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1)])
            {
                int x = cell.X + dx, y = cell.Y + dy;
                if (x < 0 || y < 0 || x >= _level.Width || y >= _level.Height || _reached[x, y] || !Passable(_level.At(x, y))) continue;
                _reached[x, y] = true;
                queue.Enqueue((x, y));
            }
        }
    }
}
