/*
 * Maps axis and button names to physical controls, each parsed from a short text such as key:D.
 * Defaults fills a new, mutable instance on every call, so editing one result does not change
 * another. ApplyTo then hands an input service the smoothing of the axes and nothing else, so
 * whatever reads the controls takes them from the two dictionaries or from AllControls.
 */
namespace Platform.Input;

/// <summary>Which physical controls feed each named axis and button.</summary>
public sealed class InputBindings
{
    /// <summary>
    /// Names compare ordinally, so a different letter case is a different axis.
    /// </summary>
    public Dictionary<string, AxisBinding> Axes { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<Control>> Buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Evaluated afresh on each enumeration, so later edits show up. A control bound under two
    /// names comes out twice, as pad:RightFaceDown does for Interact and Submit in the defaults.
    /// </summary>
    public IEnumerable<Control> AllControls => Axes.Values.SelectMany(a => a.Controls).Concat(Buttons.Values.SelectMany(b => b));

    /// <summary>Keyboard and mouse, and the first gamepad.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        // Both movement axes take these same settings, so a change here alters them together.
        var move = new AxisSettings(Sensitivity: 3f, Gravity: 3f, Snap: true);
        b.Axes[InputNames.Horizontal] = new AxisBinding
        {
            Positive = [C("key:D"), C("key:Right")],
            Negative = [C("key:A"), C("key:Left")],
            Analog = [C("padaxis:LeftX")],
            Smoothing = move,
        };
        b.Axes[InputNames.Vertical] = new AxisBinding
        {
            Positive = [C("key:W"), C("key:Up")],
            Negative = [C("key:S"), C("key:Down")],
            Analog = [C("-padaxis:LeftY")],
            Smoothing = move,
        };
        b.Axes[InputNames.Fire1] = new AxisBinding { Positive = [C("mouse:Left")], Analog = [C("padaxis:RightTrigger")], DeadZone = 0.1f };
        b.Axes[InputNames.Fire2] = new AxisBinding { Positive = [C("mouse:Right")], Analog = [C("padaxis:LeftTrigger")], DeadZone = 0.1f };
        b.Axes[InputNames.Sprint] = new AxisBinding { Positive = [C("key:LeftShift"), C("key:RightShift"), C("pad:LeftThumb")] };
        b.Axes[InputNames.ScrollWheel] = new AxisBinding
        {
            Positive = [C("keypress:Tab"), C("padpress:RightTrigger1")],
            Negative = [C("keypress:Q"), C("padpress:LeftTrigger1")],
            Analog = [C("wheel:Y")],
            DeadZone = 0f,
        };
        // No dead zone per axis: that would bend the stick's direction. The aiming code takes the pair's length.
        b.Axes[InputNames.AimHorizontal] = new AxisBinding { Analog = [C("padaxis:RightX")], DeadZone = 0f };
        b.Axes[InputNames.AimVertical] = new AxisBinding { Analog = [C("-padaxis:RightY")], DeadZone = 0f };
        b.Buttons[InputNames.Reload] = [C("key:R"), C("pad:RightFaceLeft")];
        b.Buttons[InputNames.Interact] = [C("key:E"), C("pad:RightFaceDown")];
        b.Buttons[InputNames.DropWeapon] = [C("key:G"), C("pad:RightFaceRight")];
        b.Buttons[InputNames.Pause] = [C("key:Escape"), C("pad:MiddleRight")];
        // The menu names reuse controls that play also binds: key:Up feeds Vertical as well, and
        // pad:RightFaceRight is both DropWeapon and Cancel. Nothing in this table chooses between
        // them, so rebinding one name leaves the other in place.
        b.Buttons[InputNames.UiUp] = [C("key:Up"), C("pad:LeftFaceUp")];
        b.Buttons[InputNames.UiDown] = [C("key:Down"), C("pad:LeftFaceDown")];
        b.Buttons[InputNames.UiLeft] = [C("key:Left"), C("pad:LeftFaceLeft")];
        b.Buttons[InputNames.UiRight] = [C("key:Right"), C("pad:LeftFaceRight")];
        b.Buttons[InputNames.Submit] = [C("key:Enter"), C("key:KpEnter"), C("pad:RightFaceDown")];
        b.Buttons[InputNames.Cancel] = [C("key:Backspace"), C("pad:RightFaceRight")];
        return b;
    }

    /// <summary>Gives the input service the smoothing of every axis that sets one.</summary>
    public void ApplyTo(InputService service)
    {
        foreach (var (name, axis) in Axes)
        {
            // An axis without smoothing is passed over, not reset, so this call does not clear
            // settings the service was given earlier.
            if (axis.Smoothing is { } s) service.Configure(name, s);
        }
    }

    private static Control C(string text) => Control.Parse(text);
}
