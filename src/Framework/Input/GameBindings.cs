using System.Numerics;
using Platform.Input;
using Platform.SceneGraph;
using Platform.UI;

namespace Varnel;

/// <summary>
/// The game's controls: the actions the player can bind, their default keys, mouse and gamepad buttons, the
/// on-screen controls and the buttons that work the menus. <see cref="Install"/> hands them to an engine's input
/// service when the engine is built.
/// </summary>
public static class GameBindings
{
    public static readonly IReadOnlyList<BindableAction> Actions =
    [
        new("MoveUp", "Move up", InputNames.Vertical, BindingSide.Positive),
        new("MoveDown", "Move down", InputNames.Vertical, BindingSide.Negative),
        new("MoveLeft", "Move left", InputNames.Horizontal, BindingSide.Negative),
        new("MoveRight", "Move right", InputNames.Horizontal, BindingSide.Positive),
        new("Fire1", "Fire", InputNames.Fire1, BindingSide.Positive),
        new("Fire2", "Second attack", InputNames.Fire2, BindingSide.Positive),
        new("Sprint", "Sprint", InputNames.Sprint, BindingSide.Positive),
        new("NextWeapon", "Next weapon", InputNames.ScrollWheel, BindingSide.Positive, PressOnly: true),
        new("PreviousWeapon", "Previous weapon", InputNames.ScrollWheel, BindingSide.Negative, PressOnly: true),
        new("Reload", "Reload", InputNames.Reload),
        new("Interact", "Take weapon", InputNames.Interact),
        new("DropWeapon", "Drop weapon", InputNames.DropWeapon),
        new("Pause", "Pause", InputNames.Pause),
        new("Restart", "Restart level", InputNames.Restart),
        new("ReloadLevel", "Reload level file", InputNames.ReloadLevel),
    ];

    /// <summary>The on-screen stick, and the buttons round the bottom-right corner (pause at the top-right).</summary>
    public static readonly TouchLayout Touch = new(InputNames.Horizontal, InputNames.Vertical,
    [
        new("FIRE", InputNames.Fire1, TouchControlKind.HoldAxis, new Vector2(1, 0), new Vector2(-170, 160), 80),
        new("ALT", InputNames.Fire2, TouchControlKind.HoldAxis, new Vector2(1, 0), new Vector2(-330, 90), 48),
        new("RELOAD", InputNames.Reload, TouchControlKind.HoldButton, new Vector2(1, 0), new Vector2(-330, 215), 44),
        new("USE", InputNames.Interact, TouchControlKind.HoldButton, new Vector2(1, 0), new Vector2(-250, 320), 44),
        new("SWAP", InputNames.ScrollWheel, TouchControlKind.PulseAxis, new Vector2(1, 0), new Vector2(-120, 320), 44),
        new("DROP", InputNames.DropWeapon, TouchControlKind.HoldButton, new Vector2(1, 0), new Vector2(-60, 420), 36),
        new("RUN", InputNames.Sprint, TouchControlKind.HoldAxis, new Vector2(0, 0), new Vector2(360, 90), 44),
        new("II", InputNames.Pause, TouchControlKind.HoldButton, new Vector2(1, 1), new Vector2(-50, -50), 30),
    ]);

    public static readonly UiNavigationInputs Navigation = new(InputNames.UiUp, InputNames.UiDown, InputNames.UiLeft, InputNames.UiRight,
        InputNames.Submit, InputNames.Cancel, InputNames.Pause, InputNames.UiNext, InputNames.UiShift);

    // Read as they come: a trigger or a held key fires and sprints at once, and the aiming code takes the aiming
    // stick's pair as it is.
    private static readonly string[] InstantAxes =
        [InputNames.ScrollWheel, InputNames.Fire1, InputNames.Fire2, InputNames.Sprint, InputNames.AimHorizontal, InputNames.AimVertical];

    /// <summary>The action with the id, or null.</summary>
    public static BindableAction? Find(string id) => Actions.FirstOrDefault(a => a.Id == id);

    /// <summary>Gives the engine's input service the game's default bindings and how its axes read: the wheel's
    /// clicks add up, and the instant axes follow their devices without smoothing.</summary>
    public static void Install(Engine engine)
    {
        var input = engine.Input;
        input.DefaultBindings = Defaults;
        input.LeaveUnclamped(InputNames.ScrollWheel);
        foreach (var axis in InstantAxes) input.Configure(axis, AxisSettings.Instant);
    }

    /// <summary>Keyboard and mouse, and the first gamepad.</summary>
    public static InputBindings Defaults()
    {
        var b = new InputBindings { Actions = Actions };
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

    private static Control C(string text) => Control.Parse(text);
}
