namespace Platform.SceneGraph;

/// <summary>
/// The values scene data may give a number (integer or float) or vector field (each axis of a vector): values outside can never be
/// simulated or drawn, so the loader refuses them with the field's path instead of failing at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ConfigRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;

    /// <summary>The minimum itself is refused (a size that must be more than zero).</summary>
    public bool AboveMin { get; init; }

    public bool Allows(double value) => (AboveMin ? value > Min : value >= Min) && value <= Max;

    public string Describe() => AboveMin ? $"more than {Min} and at most {Max}" : $"from {Min} to {Max}";
}
