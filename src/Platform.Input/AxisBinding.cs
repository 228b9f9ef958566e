namespace Platform.Input;

/// <summary>
/// The controls of one named axis: digital controls push it to +1 or -1, analog ones add their reading past the
/// dead zone. <see cref="Smoothing"/> of null keeps the input service's setting for the axis.
/// </summary>
public sealed class AxisBinding
{
    public List<Control> Positive { get; init; } = [];

    public List<Control> Negative { get; init; } = [];

    public List<Control> Analog { get; init; } = [];

    public float DeadZone { get; init; } = 0.2f;

    public AxisSettings? Smoothing { get; init; }

    public IEnumerable<Control> Controls => Positive.Concat(Negative).Concat(Analog);
}
