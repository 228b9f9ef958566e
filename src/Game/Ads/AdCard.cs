/// <summary>The full-screen advertisement being shown: its placement and how far its countdown has run.</summary>
public sealed class AdCard(string placement, float length, float skipAfter)
{
    public string Placement { get; } = placement;

    public float Length { get; } = length;

    public float SkipAfter { get; } = skipAfter;

    public float Elapsed { get; internal set; }

    public float Remaining => MathF.Max(0f, Length - Elapsed);

    public bool CanClose => Elapsed >= Length;

    public bool CanSkip => !CanClose && Elapsed >= SkipAfter;

    /// <summary>What the card's one button says at the moment.</summary>
    public string ButtonLabel => CanClose ? "Close" : CanSkip ? "Skip" : $"Skip in {MathF.Ceiling(SkipAfter - Elapsed):0}";
}
