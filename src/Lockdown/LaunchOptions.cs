namespace Lockdown;

/// <summary>What the command line asked for; see <see cref="CommandLine.Usage"/>.</summary>
public sealed record LaunchOptions
{
    public bool Help { get; init; }

    public bool Headless { get; init; }

    public int? Level { get; init; }

    public double? Seconds { get; init; }

    public int? Frames { get; init; }

    public bool Autoplay { get; init; }

    public string? Screenshot { get; init; }

    public int Seed { get; init; }

    public string? DataDir { get; init; }

    public string? Scene { get; init; }

    public bool God { get; init; }

    /// <summary>Every advertisement fails to show, to see the game's fallback.</summary>
    public bool AdsFail { get; init; }

    /// <summary>Window-only flags, handed to the desktop host as given.</summary>
    public IReadOnlyList<string> WindowArgs { get; init; } = [];
}
