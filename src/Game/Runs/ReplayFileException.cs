/// <summary>A replay file that cannot be played: not one of ours, damaged, or made for another game or level.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
