namespace Lockdown;

/// <summary>What the command line asked for; see <see cref="CommandLine.Usage"/>.</summary>
public sealed record LaunchOptions
{
    public bool Help { get; init; }

    public bool Headless { get; init; }

    public int? Level { get; init; }

    /// <summary>A player's level file to play instead of a numbered level.</summary>
    public string? LevelFile { get; init; }

    /// <summary>Whether the run jumps straight into a level: a numbered one or a level file.</summary>
    public bool JumpsIntoLevel => Level.HasValue || LevelFile is not null;

    public double? Seconds { get; init; }

    public int? Frames { get; init; }

    public bool Autoplay { get; init; }

    public string? Screenshot { get; init; }

    public int Seed { get; init; }

    public string? DataDir { get; init; }

    public string? Scene { get; init; }

    public bool God { get; init; }

    /// <summary>The difficulty of this run, over the saved setting; null plays the setting.</summary>
    public Difficulty? Difficulty { get; init; }

    /// <summary>Which bot <see cref="Autoplay"/> lets play the levels.</summary>
    public BotKind Bot { get; init; } = BotKind.Full;

    /// <summary>Write the level run's seed and input to this file.</summary>
    public string? Record { get; init; }

    /// <summary>Play a recorded level run back from this file.</summary>
    public string? Replay { get; init; }

    /// <summary>A run that plays one level to its end and reports it: the bot's, a recorded or a replayed one.</summary>
    public bool IsLevelRun => Replay is not null || JumpsIntoLevel && (Autoplay || Record is not null);

    /// <summary>Every advertisement fails to show, to see the game's fallback.</summary>
    public bool AdsFail { get; init; }

    /// <summary>Window-only flags, handed to the desktop host as given.</summary>
    public IReadOnlyList<string> WindowArgs { get; init; } = [];
}
