/// <summary>How hard the enemies press the player. Saved in the settings; a run may play another for itself.</summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
