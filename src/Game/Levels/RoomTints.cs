using Platform.Maths;

/// <summary>
/// The floor colour of each room of a level, so rooms read apart and corridors read as corridors. The tints are
/// greys leaning toward a few hues, far from the saturated team colours; rooms that touch never share one.
/// </summary>
public static class RoomTints
{
    public static readonly Color Corridor = new(0.25f, 0.26f, 0.28f);

    public static readonly Color[] Palette =
    [
        new(0.44f, 0.37f, 0.27f),
        new(0.28f, 0.39f, 0.3f),
        new(0.43f, 0.28f, 0.28f),
        new(0.36f, 0.3f, 0.42f),
        new(0.38f, 0.4f, 0.22f),
        new(0.25f, 0.36f, 0.41f),
    ];

    /// <summary>Per room of <paramref name="level"/>, in its order, the index into <see cref="Palette"/> it gets.</summary>
    public static int[] Assign(LevelSource level)
    {
        var rooms = level.Rooms;
        var chosen = new int[rooms.Count];
        for (int i = 0; i < rooms.Count; i++)
        {
            var taken = new HashSet<int>();
            for (int j = 0; j < i; j++)
            {
                if (Touch(rooms[i], rooms[j])) taken.Add(chosen[j]);
            }
            int pick = i % Palette.Length;
            for (int step = 0; step < Palette.Length && taken.Contains(pick); step++) pick = (pick + 1) % Palette.Length;
            chosen[i] = pick;
        }
        return chosen;
    }

    /// <summary>Per cell, the letter of the zone whose tint its floor takes ('a' for the first palette entry), or
    /// '.' for floor in no room; a cell in two rooms takes the first.</summary>
    public static string[] Zones(LevelSource level, int[] assigned)
    {
        var rows = new string[level.Height];
        var row = new char[level.Width];
        for (int y = 0; y < level.Height; y++)
        {
            for (int x = 0; x < level.Width; x++)
            {
                row[x] = '.';
                for (int r = 0; r < level.Rooms.Count; r++)
                {
                    if (!level.Rooms[r].Covers(x, y)) continue;
                    row[x] = (char)('a' + assigned[r]);
                    break;
                }
            }
            rows[y] = new string(row);
        }
        return rows;
    }

    /// <summary>Rooms touch when their rectangles, walls included, overlap or lie side by side.</summary>
    public static bool Touch(LevelRoom a, LevelRoom b) =>
        a.X0 <= b.X1 + 1 && b.X0 <= a.X1 + 1 && a.Y0 <= b.Y1 + 1 && b.Y0 <= a.Y1 + 1;
}
