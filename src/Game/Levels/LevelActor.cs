/// <summary>An enemy placed in a level outside the rooms: one that patrols between cells, or one that wanders.</summary>
public sealed record LevelActor(bool Patrols, string Kind, List<(int X, int Y)> Cells, int Line);
