namespace Platform.SceneGraph;

/// <summary>
/// The bounds scene data may give numbers. Every float a file sets must be finite and within
/// <see cref="AnyFloat"/>, so that no product or square of two of them overflows; fields whose meaning bounds them
/// further declare a <see cref="ConfigRangeAttribute"/> with the limits below.
/// </summary>
public static class ConfigLimits
{
    /// <summary>Bound of any float field without a range of its own.</summary>
    public const float AnyFloat = 1e6f;

    /// <summary>Distances and ranges in world units (a level is a few hundred units across).</summary>
    public const float Distance = 1e5f;

    /// <summary>Sizes, heights and radii of characters, agents and effects, in world units.</summary>
    public const float Size = 100;

    /// <summary>Speeds in world units (or texture repeats) a second.</summary>
    public const float Speed = 1e4f;

    /// <summary>Turning speeds, in degrees (or turn factors) a second.</summary>
    public const float AngularSpeed = 1e5f;

    /// <summary>Enemies of one kind in one wave: past any fight we make, and a crowd the game can still hold.</summary>
    public const int Crowd = 100;

    /// <summary>Waves of one spawner.</summary>
    public const int Waves = 100;

    /// <summary>Seconds between waves, or any other wait a file sets.</summary>
    public const float Wait = 3600;
}
