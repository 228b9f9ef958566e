using Platform.Input;
using Varnel;

namespace SaveFixture;

/// <summary>The bindings saved with progress N: the defaults, with N kept in the horizontal axis's dead zone.</summary>
public static class Bindings
{
    public const int Variants = 100;

    public static InputBindings For(int level)
    {
        var bindings = GameBindings.Defaults();
        var horizontal = bindings.Axes[InputNames.Horizontal];
        bindings.Axes[InputNames.Horizontal] = new AxisBinding
        {
            Positive = horizontal.Positive,
            Negative = horizontal.Negative,
            Analog = horizontal.Analog,
            DeadZone = Variant(level) / 1000f,
            Smoothing = horizontal.Smoothing,
        };
        return bindings;
    }

    public static int Variant(int level) => level % Variants;
}
