using System.Globalization;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// What a difficulty changes, as data written into a level when it is built: the share of an enemy's hit the
/// player takes, the number of enemies a spawner lets live at once (a room's wave size), and the seconds between waves. Normal changes
/// nothing at all, so its numbers are the level's own.
/// </summary>
public sealed record DifficultyScale(float EnemyDamage, float AliveCap, float WaveGap)
{
    public static readonly DifficultyScale Easy = new(EnemyDamage: 0.67f, AliveCap: 0.7f, WaveGap: 1.4f);
    public static readonly DifficultyScale Normal = new(1f, 1f, 1f);
    public static readonly DifficultyScale Hard = new(EnemyDamage: 1.5f, AliveCap: 1.2f, WaveGap: 0.7f);

    public static DifficultyScale Of(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => Easy,
        Difficulty.Hard => Hard,
        _ => Normal,
    };

    /// <summary>The lower-case name used in files and on the command line.</summary>
    public static string Name(Difficulty difficulty) => difficulty.ToString().ToLowerInvariant();

    public static bool TryParse(string? text, out Difficulty difficulty)
    {
        foreach (var d in Enum.GetValues<Difficulty>())
        {
            if (string.Equals(text, Name(d), StringComparison.OrdinalIgnoreCase))
            {
                difficulty = d;
                return true;
            }
        }
        difficulty = Difficulty.Normal;
        return false;
    }

    public static string Choices => string.Join(", ", Enum.GetValues<Difficulty>().Select(Name));

    /// <summary>
    /// Writes the scale into a level just switched on: the player's damage multipliers (which every enemy hit passes
    /// through) and the fields of the level's spawners, the inactive ones that rooms copy included. The gameplay
    /// scene is built afresh for every level start, so nothing is scaled twice.
    /// </summary>
    public void ApplyTo(SceneObject level, Subject? player)
    {
        if (this == Normal) return;
        if (player is not null)
        {
            var multipliers = player.Stats.DamageTypeMultipliers;
            for (int i = 0; i < multipliers.Length; i++) multipliers[i] *= EnemyDamage;
        }
        Scale(level);
    }

    private void Scale(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case Spawner spawner:
                    // A room's spawner has no cap of its own: its wave is what comes at once.
                    spawner.TimeBetweenWaves *= WaveGap;
                    for (int i = 0; i < spawner.EnemyCounts.Count; i++) spawner.EnemyCounts[i] = Capped(spawner.EnemyCounts[i]);
                    break;
                case EnemySpawner spawner:
                    spawner.TimeBetweenWaves *= WaveGap;
                    spawner.MaxEnemyCount = Capped(spawner.MaxEnemyCount);
                    break;
            }
        }
        foreach (var child in obj.Transform.Children) Scale(child.SceneObject);
    }

    private int Capped(int count) => count <= 0 ? count : Math.Max(1, (int)MathF.Round(count * AliveCap));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"enemy damage x{EnemyDamage}, enemies alive at once x{AliveCap}, seconds between waves x{WaveGap}");
}
