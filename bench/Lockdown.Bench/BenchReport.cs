using System.Globalization;

/// <summary>
/// Prints figures one per line as <c>name: value unit (target: T, met)</c>, or <c>MISS</c>, or plain when a
/// figure has no target, and remembers whether every target was met.
/// </summary>
public sealed class BenchReport(TextWriter output)
{
    public bool AllMet { get; private set; } = true;

    /// <summary>A figure that must stay below <paramref name="limit"/>.</summary>
    public void Below(string name, double value, string unit, double limit, string format = "0.000") =>
        Line(name, value, unit, format, $"under {Format(limit, format)}{Unit(unit)}", value < limit);

    /// <summary>A figure that must stay at or below <paramref name="limit"/>.</summary>
    public void AtMost(string name, double value, string unit, double limit, string format = "0") =>
        Line(name, value, unit, format, $"{Format(limit, format)}{Unit(unit)} at most", value <= limit);

    /// <summary>A figure that must reach <paramref name="limit"/>.</summary>
    public void AtLeast(string name, double value, string unit, double limit, string format = "0") =>
        Line(name, value, unit, format, $"at least {Format(limit, format)}{Unit(unit)}", value >= limit);

    /// <summary>A figure printed for information, without a target.</summary>
    public void Info(string name, double value, string unit, string format = "0.000") =>
        output.WriteLine($"{name}: {Format(value, format)}{Unit(unit)}");

    public void Note(string text) => output.WriteLine("# " + text);

    private void Line(string name, double value, string unit, string format, string target, bool met)
    {
        if (!met) AllMet = false;
        output.WriteLine($"{name}: {Format(value, format)}{Unit(unit)} (target: {target}, {(met ? "met" : "MISS")})");
    }

    private static string Unit(string unit) => unit.Length == 0 ? "" : " " + unit;

    private static string Format(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
