namespace Platform.Ads;

/// <summary>How the desktop ad service behaves. Times are seconds of real time: pausing the game stops nothing here.</summary>
public sealed record AdSettings
{
    /// <summary>Time a placement takes to become ready, at start and again after each show.</summary>
    public float LoadDelay { get; init; } = 1.5f;

    /// <summary>Length of a full-screen card's countdown; Close appears when it runs out.</summary>
    public float CardSeconds { get; init; } = 5f;

    /// <summary>Time after which a running card may be skipped.</summary>
    public float SkipAfter { get; init; } = 2f;

    /// <summary>Every show fails instead of opening a card, so the game's fallback can be seen.</summary>
    public bool FailShows { get; init; }
}
