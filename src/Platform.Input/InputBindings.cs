using Platform.SceneGraph;

namespace Platform.Input;

/// <summary>
/// Which physical controls feed each named axis and button. The engine's bindings are a service: the window's
/// devices read them live, so a rebinding applies from the next frame; <see cref="Version"/> grows with each one,
/// so texts that show a bound control know to change.
/// </summary>
public sealed class InputBindings
{
    public Dictionary<string, AxisBinding> Axes { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<Control>> Buttons { get; } = new(StringComparer.Ordinal);

    public int Version { get; private set; }

    /// <summary>The engine's bindings; the defaults until a device layer installs the player's.</summary>
    public static InputBindings For(Engine engine)
    {
        if (engine.GetService<InputBindings>() is { } existing) return existing;
        var bindings = Defaults();
        engine.SetService(bindings);
        return bindings;
    }

    public IEnumerable<Control> AllControls => Axes.Values.SelectMany(a => a.Controls).Concat(Buttons.Values.SelectMany(b => b));

    /// <summary>Keyboard and mouse, and the first gamepad.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        var move = AxisSettings.Default;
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
        b.Buttons[InputNames.Restart] = [C("key:T"), C("pad:MiddleLeft")];
        b.Buttons[InputNames.ReloadLevel] = [C("key:F5")];
        b.Buttons[InputNames.UiUp] = [C("key:Up"), C("pad:LeftFaceUp")];
        b.Buttons[InputNames.UiDown] = [C("key:Down"), C("pad:LeftFaceDown")];
        b.Buttons[InputNames.UiLeft] = [C("key:Left"), C("pad:LeftFaceLeft")];
        b.Buttons[InputNames.UiRight] = [C("key:Right"), C("pad:LeftFaceRight")];
        b.Buttons[InputNames.Submit] = [C("key:Enter"), C("key:KpEnter"), C("pad:RightFaceDown")];
        b.Buttons[InputNames.Cancel] = [C("key:Backspace"), C("pad:RightFaceRight")];
        b.Buttons[InputNames.UiNext] = [C("key:Tab")];
        b.Buttons[InputNames.UiShift] = [C("key:LeftShift"), C("key:RightShift")];
        return b;
    }

    /// <summary>Gives the input service the smoothing of every axis that sets one.</summary>
    public void ApplyTo(InputService service)
    {
        foreach (var (name, axis) in Axes)
        {
            if (axis.Smoothing is { } s) service.Configure(name, s);
        }
    }

    /// <summary>The list an action's controls sit in (made, empty, when the bindings have none).</summary>
    public List<Control> ControlsOf(BindableAction action)
    {
        if (action.Side == BindingSide.Button)
        {
            if (!Buttons.TryGetValue(action.Input, out var list)) Buttons[action.Input] = list = [];
            return list;
        }
        if (!Axes.TryGetValue(action.Input, out var axis)) Axes[action.Input] = axis = new AxisBinding();
        return action.Side == BindingSide.Positive ? axis.Positive : axis.Negative;
    }

    /// <summary>The first keyboard-or-mouse (or gamepad) control of an action; for a gamepad on an axis with no
    /// button of its own, the stick that drives it.</summary>
    public Control? Bound(BindableAction action, bool gamepad)
    {
        foreach (var c in ControlsOf(action))
        {
            if (c.IsGamepad == gamepad) return c;
        }
        if (action.Side != BindingSide.Button && Axes.TryGetValue(action.Input, out var axis))
        {
            foreach (var c in axis.Analog)
            {
                if (c.IsGamepad == gamepad) return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Makes <paramref name="control"/> the one control of its device (keyboard and mouse, or gamepad) for the
    /// action; sticks feeding the axis stay. A control already used by another action moves here, so one press
    /// never does two things; that action's label is returned (or null).
    /// </summary>
    public string? Rebind(BindableAction action, Control control)
    {
        control = action.PressOnly ? AsPress(control) : AsHold(control);
        string? takenFrom = null;
        foreach (var other in BindableAction.All)
        {
            if (other == action) continue;
            if (ControlsOf(other).RemoveAll(c => SamePhysical(c, control)) > 0) takenFrom ??= other.Label;
        }
        var list = ControlsOf(action);
        list.RemoveAll(c => c.IsGamepad == control.IsGamepad);
        list.Insert(0, control);
        Version++;
        return takenFrom;
    }

    private static bool SamePhysical(Control a, Control b) => AsHold(a) == AsHold(b);

    private static Control AsHold(Control c) => c.Kind switch
    {
        ControlKind.KeyPress => c with { Kind = ControlKind.Key },
        ControlKind.PadPress => c with { Kind = ControlKind.PadButton },
        _ => c,
    };

    private static Control AsPress(Control c) => c.Kind switch
    {
        ControlKind.Key => c with { Kind = ControlKind.KeyPress },
        ControlKind.PadButton => c with { Kind = ControlKind.PadPress },
        _ => c,
    };

    private static Control C(string text) => Control.Parse(text);
}
