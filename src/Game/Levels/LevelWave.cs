/// <summary>One spawner of a room: how many waves, the seconds between them and the enemies of each wave.</summary>
public sealed record LevelWave(int Waves, float Gap, List<(string Kind, int Count)> Enemies, int Line);
