namespace Platform.Input;

/// <summary>
/// How a smoothed axis follows its raw value: it moves toward a held value at <see cref="Sensitivity"/> units per
/// second, falls back to 0 at <see cref="Gravity"/> units per second, and with <see cref="Snap"/> jumps to 0 when
/// the raw value reverses. The defaults take a held key to full value, and a released one back to rest, in a
/// twelfth of a second: slower feels floaty.
/// </summary>
public sealed record AxisSettings(float Sensitivity = 12f, float Gravity = 12f, bool Snap = true)
{
    public static readonly AxisSettings Default = new();

    /// <summary>No smoothing: the smoothed value is the raw one.</summary>
    public static readonly AxisSettings Instant = new(float.PositiveInfinity, float.PositiveInfinity, false);
}
