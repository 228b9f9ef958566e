/// <summary>
/// What one room of a level asks of the player and what the level gives for it, as <see cref="LevelFairness"/>
/// counts it: the most enemies alive at once, their health, the rounds the best weapon carried by then needs for
/// them, the rounds left by then, and the health budget (maximum health plus the packs first reachable on the way
/// to the room and inside it).
/// </summary>
public sealed record RoomFairness(
    string Room,
    bool Optional,
    int Enemies,
    int PeakAlive,
    int TotalHealth,
    int EffectiveRounds,
    int Rounds,
    int HealthBudget,
    string BestWeapon);
