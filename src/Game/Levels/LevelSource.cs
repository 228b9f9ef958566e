using System.Globalization;
using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>
/// A level as written in a <c>.level</c> file: a name, a map of characters (one cell each) and a list of placements.
/// <code>
/// ; comment
/// name Level 3
/// map
/// #########
/// #S..D.eG#
/// #########
/// end
/// room A 3,0 8,2                      rectangle of the room, walls included (column,row of two corners)
/// room B 9,0 12,2 optional            a side room the goal can be reached without; it must hold a reward
///   wave 2 every 6: knife-runner x2, pistol-gunner x1    one spawner: waves, seconds between them, enemies
/// patrol pistol-gunner 2,1 6,1        an enemy walking between cells (the first is where it starts)
/// wander knife-runner 2,1             an enemy roaming round its cell
/// weapon rifle 2,1                    a weapon pick-up
/// </code>
/// Map characters: <c>#</c> wall, <c>.</c> floor, space nothing, <c>c</c> crate, <c>D</c> door (a run of them is one
/// door), <c>S</c> start, <c>G</c> goal, <c>e</c> enemy spawn point of the room it lies in, <c>h</c> health pack,
/// <c>a</c> armour pack, <c>m</c> ammunition, <c>z</c> magazines, <c>$</c> coin, <c>k</c> chest, <c>^</c> spikes,
/// <c>o</c> see-through roof. Every problem is reported with the file and line.
/// <para>
/// Limits, far past any level we make and small enough that no file can exhaust the game: a map of at most
/// <see cref="MaxMapSide"/> by <see cref="MaxMapSide"/> cells; a spawner of 1 to <see cref="MaxWaves"/> waves,
/// <see cref="MinGap"/> to <see cref="MaxGap"/> seconds apart; at most <see cref="MaxWaveCrowd"/> enemies in a wave,
/// <see cref="MaxSpawnerCrowd"/> from one spawner over all its waves and <see cref="MaxLevelCrowd"/> in a level,
/// counting its patrols and wanderers; names of enemy kinds and weapons are plain template names (letters, digits,
/// '-' and '_'), which only ever name a file of their own template folder. The goal must be reachable from the start
/// through open cells once every door is open.
/// </para>
/// </summary>
public sealed class LevelSource
{
    /// <summary>
    /// The characters allowed in a map. The space stands last so that the error message can trim it
    /// off and name it in words.
    /// </summary>
    public const string Legend = "#.cDSGehamz$k^o ";

    public const int MaxMapSide = 256;
    public const int MaxWaves = ConfigLimits.Waves;
    public const float MinGap = 0.1f;
    public const float MaxGap = 600;
    public const int MaxWaveCrowd = ConfigLimits.Crowd;
    public const int MaxSpawnerCrowd = 500;
    public const int MaxLevelCrowd = 1000;
    public const int MaxNameLength = 64;

    private LevelSource(string label) => Label = label;

    public string Label { get; }

    public string Name { get; private set; } = "";

    /// <summary>
    /// The rows without trailing spaces, so they can differ in length; read cells through At, which
    /// evens that out.
    /// </summary>
    public string[] Map { get; private set; } = [];

    /// <summary>
    /// Length of the longest row, in cells.
    /// </summary>
    public int Width { get; private set; }

    public int Height => Map.Length;

    public List<LevelRoom> Rooms { get; } = [];

    public List<LevelActor> Actors { get; } = [];

    public List<(string Weapon, (int X, int Y) Cell, int Line)> Weapons { get; } = [];

    /// <summary>
    /// Anything outside the map, or past the end of a short row, reads as a space, so callers can
    /// look at neighbours without bounds checks.
    /// </summary>
    public char At(int x, int y) => y >= 0 && y < Map.Length && x >= 0 && x < Map[y].Length ? Map[y][x] : ' ';

    public static LevelSource Parse(SceneExpansion source)
    {
        var level = new LevelSource(source.Label);
        var lines = source.Text.Replace("\r\n", "\n").Split('\n');
        var map = new List<string>();
        int mapLine = 0;
        LevelRoom? room = null;
        for (int i = 0; i < lines.Length; i++)
        {
            int number = i + 1;
            var line = lines[i].TrimEnd();
            var trimmed = line.TrimStart();
            if (trimmed.Length == 0 || trimmed.StartsWith(';')) continue;
            var words = trimmed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "name":
                    level.Name = trimmed[4..].Trim();
                    if (level.Name.Length == 0 || level.Name.Length > MaxNameLength || level.Name.Any(c => c is '/' or '#' or '\uFFFD' || char.IsControl(c)))
                        throw level.Error(number, $"a level needs a name of 1 to {MaxNameLength} characters without '/', '#' or control characters");
                    break;
                case "map":
                    if (map.Count > 0) throw level.Error(number, "the map is given twice");
                    mapLine = number + 1;
                    for (i++; i < lines.Length && lines[i].TrimEnd() != "end"; i++)
                    {
                        // Refused row by row, before anything is built from a map too large to play.
                        var row = lines[i].TrimEnd();
                        if (row.Length > MaxMapSide) throw level.Error(i + 1, $"the map row is {row.Length} cells long; a map is at most {MaxMapSide} cells wide");
                        if (map.Count == MaxMapSide) throw level.Error(i + 1, $"the map has more than {MaxMapSide} rows");
                        map.Add(row);
                    }
                    if (i == lines.Length) throw level.Error(mapLine - 1, "the map has no closing 'end' line");
                    level.CheckMap(map, mapLine);
                    break;
                case "room":
                    room = level.ParseRoom(words, number);
                    break;
                case "wave":
                    if (room is null || !line.StartsWith(' ')) throw level.Error(number, "a wave line belongs to a room: indent it under its 'room' line");
                    room.Spawners.Add(level.ParseWave(trimmed, number));
                    break;
                case "patrol" or "wander":
                    room = null;
                    level.Actors.Add(level.ParseActor(words, number));
                    break;
                case "weapon":
                    room = null;
                    if (words.Length != 3) throw level.Error(number, "expected 'weapon NAME column,row'");
                    level.RequireFile(WeaponTemplate(level.TemplateName(words[1], number, "weapon")), source, number, "weapon");
                    level.Weapons.Add((words[1], level.Cell(words[2], number), number));
                    break;
                default:
                    throw level.Error(number, $"unknown line '{words[0]}' (expected name, map, room, wave, patrol, wander or weapon)");
            }
        }
        if (level.Name.Length == 0) throw level.Error(1, "the file has no 'name' line");
        if (map.Count == 0) throw level.Error(1, "the file has no map");
        level.Map = [.. map];
        level.Width = map.Max(r => r.Length);
        level.Validate(source, mapLine);
        return level;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw" and the compiler
    /// sees that the path ends there.
    /// </summary>
    internal SceneDataException Error(int line, string problem) => new(Label, $"line {line}", problem);

    private void CheckMap(List<string> map, int firstLine)
    {
        for (int y = 0; y < map.Count; y++)
        {
            // Collects the characters outside the legend and finds the first one in the row. If
            // there are none, the search set is empty and the result is -1. Columns count from 0,
            // as in cell coordinates.
            int bad = map[y].IndexOfAny([.. map[y].Where(ch => !Legend.Contains(ch)).Distinct()]);
            if (bad >= 0) throw Error(firstLine + y, $"unknown map character '{map[y][bad]}' in column {bad} (the legend is \"{Legend.TrimEnd()}\" and space)");
        }
    }

    private LevelRoom ParseRoom(string[] words, int line)
    {
        bool optional = words.Length == 5 && words[4] == "optional";
        if (words.Length != 4 && !optional) throw Error(line, "expected 'room NAME column,row column,row [optional]'");
        var a = Cell(words[2], line);
        var b = Cell(words[3], line);
        if (Rooms.Any(r => r.Name == words[1])) throw Error(line, $"the room '{words[1]}' is given twice");
        var room = new LevelRoom(words[1], Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), line) { Optional = optional };
        if (room.X1 - room.X0 < 2 || room.Y1 - room.Y0 < 2) throw Error(line, "a room's rectangle (walls included) is at least 3 by 3 cells");
        Rooms.Add(room);
        return room;
    }

    private LevelWave ParseWave(string text, int line)
    {
        // wave N [every S]: kind xN, kind xN
        int colon = text.IndexOf(':');
        if (colon < 0) throw Error(line, "expected 'wave COUNT [every SECONDS]: kind xN, ...'");
        var head = text[..colon].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (head.Length is not (2 or 4) || !int.TryParse(head[1], CultureInfo.InvariantCulture, out int waves) || waves < 1 || waves > MaxWaves)
            throw Error(line, $"expected 'wave COUNT [every SECONDS]:' with a count of 1 or more, at most {MaxWaves}");
        float gap = 5;
        // The negated test also refuses NaN, which no comparison holds for.
        if (head.Length == 4 && (head[2] != "every" || !float.TryParse(head[3], NumberStyles.Float, CultureInfo.InvariantCulture, out gap) || !(gap >= MinGap && gap <= MaxGap)))
            throw Error(line, $"expected 'every SECONDS' with {MinGap.ToString(CultureInfo.InvariantCulture)} to {MaxGap.ToString(CultureInfo.InvariantCulture)} seconds");
        var enemies = new List<(string Kind, int Count)>();
        foreach (var part in text[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var pair = part.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (pair.Length != 2 || pair[1].Length < 2 || pair[1][0] != 'x' || !int.TryParse(pair[1][1..], CultureInfo.InvariantCulture, out int count) || count < 1 || count > MaxWaveCrowd)
                throw Error(line, $"expected 'kind xN' with N of 1 to {MaxWaveCrowd}, found '{part}'");
            if (enemies.Any(e => e.Kind == pair[0])) throw Error(line, $"'{pair[0]}' is listed twice in one wave");
            enemies.Add((TemplateName(pair[0], line, "enemy kind"), count));
        }
        if (enemies.Count == 0) throw Error(line, "a wave lists at least one enemy");
        int crowd = enemies.Sum(e => e.Count);
        if (crowd > MaxWaveCrowd) throw Error(line, $"a wave of {crowd} enemies; a wave brings at most {MaxWaveCrowd}");
        if ((long)crowd * waves > MaxSpawnerCrowd) throw Error(line, $"{waves} waves of {crowd} enemies; a spawner brings at most {MaxSpawnerCrowd} over all its waves");
        return new LevelWave(waves, gap, enemies, line);
    }

    private LevelActor ParseActor(string[] words, int line)
    {
        bool patrol = words[0] == "patrol";
        if (words.Length < (patrol ? 4 : 3) || (!patrol && words.Length != 3))
            throw Error(line, patrol ? "expected 'patrol KIND column,row column,row ...' (two cells or more)" : "expected 'wander KIND column,row'");
        var cells = words.Skip(2).Select(w => Cell(w, line)).ToList();
        return new LevelActor(patrol, TemplateName(words[1], line, "enemy kind"), cells, line);
    }

    /// <summary>
    /// Reads "3,0" as column 3, row 0. Only negative numbers are refused here; whether the cell
    /// lies on the map is checked in Validate.
    /// </summary>
    private (int X, int Y) Cell(string text, int line)
    {
        var parts = text.Split(',');
        if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int x) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int y) || x < 0 || y < 0)
            throw Error(line, $"expected a cell 'column,row' of whole numbers from 0, found '{text}'");
        return (x, y);
    }

    /// <summary>A name that can only mean a file of its own template folder: no separators, no "..", no root.</summary>
    private string TemplateName(string name, int line, string what)
    {
        if (name.Length == 0 || name.Length > MaxNameLength || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            throw Error(line, $"the {what} '{name}' is not a template name (letters, digits, '-' and '_', at most {MaxNameLength})");
        return name;
    }

    private void RequireFile(string relative, SceneExpansion source, int line, string what)
    {
        if (!source.ContentFileExists(relative)) throw Error(line, $"no {what} '{Path.GetFileNameWithoutExtension(relative)}': there is no file {relative}");
    }

    private void Validate(SceneExpansion source, int mapLine)
    {
        int starts = 0, goals = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Map[y].Length; x++)
            {
                if (Map[y][x] == 'S') starts++;
                if (Map[y][x] == 'G') goals++;
                if (Map[y][x] == 'e' && RoomAt(x, y) is null) throw Error(mapLine + y, $"the spawn point at {x},{y} lies in no room");
            }
        }
        if (starts != 1) throw Error(mapLine, $"the map needs exactly one start 'S', found {starts}");
        if (goals == 0) throw Error(mapLine, "the map needs a goal 'G'");
        int crowd = Actors.Count;
        foreach (var wave in Rooms.SelectMany(r => r.Spawners)) crowd += wave.Waves * wave.Enemies.Sum(e => e.Count);
        if (crowd > MaxLevelCrowd) throw Error(mapLine - 1, $"the level brings {crowd} enemies; a level brings at most {MaxLevelCrowd}");
        var reach = new LevelReachability(this);
        if (!reach.ReachesGoal)
        {
            var (gx, gy) = reach.Goal;
            var (sx, sy) = reach.Start;
            throw Error(mapLine + gy, $"the goal at {gx},{gy} cannot be reached from the start at {sx},{sy}, even with every door open");
        }
        foreach (var room in Rooms)
        {
            if (room.X1 >= Width || room.Y1 >= Height) throw Error(room.Line, $"the room '{room.Name}' reaches outside the map ({Width} by {Height} cells)");
            if (room.Spawners.Count == 0) throw Error(room.Line, $"the room '{room.Name}' has no wave line");
            if (!Points(room).Any()) throw Error(room.Line, $"the room '{room.Name}' has no spawn point 'e' inside it");
            foreach (var wave in room.Spawners)
            {
                foreach (var (kind, _) in wave.Enemies) RequireFile(EnemyTemplate(kind), source, wave.Line, "enemy kind");
            }
        }
        foreach (var actor in Actors)
        {
            RequireFile(EnemyTemplate(actor.Kind), source, actor.Line, "enemy kind");
            foreach (var (x, y) in actor.Cells)
            {
                if (!IsOpen(At(x, y))) throw Error(actor.Line, $"the cell {x},{y} of this {(actor.Patrols ? "patrol" : "wanderer")} is not open floor");
                if (RoomAt(x, y) is { } r) throw Error(actor.Line, $"the cell {x},{y} lies in the room '{r.Name}': rooms fill only from their waves");
            }
        }
        foreach (var (weapon, (x, y), line) in Weapons)
        {
            if (!IsOpen(At(x, y))) throw Error(line, $"the cell {x},{y} of the {weapon} is not open floor");
        }
    }

    /// <summary>
    /// Shared with LevelExpander, so the file checked here is the one copied into the level.
    /// </summary>
    public static string EnemyTemplate(string kind) => $"templates/enemies/{kind}.json";

    public static string WeaponTemplate(string weapon) => $"templates/weapons/{weapon}.json";

    /// <summary>Cells an actor can stand on.</summary>
    public static bool IsOpen(char c) => c is not ('#' or ' ' or 'c' or 'D' or '^');

    /// <summary>
    /// The comparisons are strict, so walls belong to no room: 3,0 8,2 holds columns 4 to 7 of row
    /// 1. LevelRoom.Covers includes the walls. Where rooms overlap, the one listed first wins.
    /// </summary>
    public LevelRoom? RoomAt(int x, int y) => Rooms.FirstOrDefault(r => x > r.X0 && x < r.X1 && y > r.Y0 && y < r.Y1);

    /// <summary>
    /// The spawn points inside the walls, row by row from the top and left to right. LevelExpander
    /// numbers its "Point" objects in this order, so a change here moves those numbers.
    /// </summary>
    public IEnumerable<(int X, int Y)> Points(LevelRoom room)
    {
        for (int y = room.Y0 + 1; y < room.Y1; y++)
        {
            for (int x = room.X0 + 1; x < room.X1; x++)
            {
                if (At(x, y) == 'e') yield return (x, y);
            }
        }
    }
}
