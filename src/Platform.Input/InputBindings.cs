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

    /// <summary>The actions the player can bind to these controls: what a rebinding moves a control between and
    /// what texts may name.</summary>
    public IReadOnlyList<BindableAction> Actions { get; set; } = [];

    /// <summary>The engine's bindings; the defaults until a device layer installs the player's.</summary>
    public static InputBindings For(Engine engine)
    {
        if (engine.GetService<InputBindings>() is { } existing) return existing;
        var bindings = engine.Input.DefaultBindings();
        engine.SetService(bindings);
        return bindings;
    }

    public IEnumerable<Control> AllControls => Axes.Values.SelectMany(a => a.Controls).Concat(Buttons.Values.SelectMany(b => b));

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
        foreach (var other in Actions)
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

    /// <summary>The action named <paramref name="id"/>, or null.</summary>
    public BindableAction? Find(string id)
    {
        foreach (var a in Actions)
        {
            if (a.Id == id) return a;
        }
        return null;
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
}
