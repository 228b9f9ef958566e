/// <summary>A room of a level: its rectangle with the walls (cells, corners included) and its spawners.</summary>
public sealed record LevelRoom(string Name, int X0, int Y0, int X1, int Y1, int Line)
{
    public List<LevelWave> Spawners { get; } = [];

    /// <summary>A side room: the goal may be reached without it, so it is there for the reward it holds.</summary>
    public bool Optional { get; init; }

    /// <summary>Whether a cell lies on the room's walls or inside them.</summary>
    public bool Covers(int x, int y) => x >= X0 && x <= X1 && y >= Y0 && y <= Y1;
}
