/// <summary>
/// How the desktop ad service behaves. Load and card times are seconds of real time: pausing the game stops
/// nothing there. The frequency rule counts seconds of play: real time while the game runs (its time scale above
/// 0) and no card is up.
/// </summary>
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

    /// <summary>Seconds of play before the first interstitial is ready: a new player meets the game first.</summary>
    public float FirstInterstitialAfter { get; init; } = 180f;

    /// <summary>Seconds of play from one interstitial to the next.</summary>
    public float InterstitialEvery { get; init; } = 240f;

    /// <summary>A rewarded video is ready at most once in this many requests for one (the game asks at each game over).</summary>
    public int RewardedEvery { get; init; } = 3;
}
