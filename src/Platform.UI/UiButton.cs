using Platform.Maths;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Platform.UI;

/// <summary>
/// A clickable rectangle. Clicks reach the handlers only while the button is interactable and shown.
/// </summary>
public sealed class UiButton : UiElement
{
    public bool Interactable = true;

    public string Label = "";

    public int FontSize = 24;

    public Color Color = new(0.25f, 0.3f, 0.4f);

    public Color LabelColor = Color.White;

    /// <summary>Handlers run in the order they were added.</summary>
    public event Action? Clicked;

    /// <summary>
    /// Raised with -1 or 1 when left or right is pressed while the button has the focus, for buttons that step a
    /// value; with a handler, left and right step the value instead of moving the focus.
    /// </summary>
    public event Action<int>? Stepped;

    public bool Steps => Stepped is not null;

    /// <summary>
    /// Raised when a click or a press reaches the button while it is shown but not interactable, so the screen
    /// can say why it cannot be used. A button with a handler stays within reach of the keyboard focus.
    /// </summary>
    public event Action? Refused;

    public bool Explains => Refused is not null;

    /// <summary>Steps the value back (-1) or on (1); returns whether anything took it.</summary>
    public bool Step(int direction)
    {
        if (!Interactable || !IsShown || Stepped is null) return false;
        Stepped(direction);
        return true;
    }

    /// <summary>The calls scene data wires to the button; they run after the code handlers.</summary>
    public SceneEvent OnClick = new();

    /// <summary>Reached by keyboard and gamepad focus; buttons of the play screen opt out, so A and Enter stay game controls.</summary>
    public bool Navigable = true;

    /// <summary>Where Up and Down go from here when the nearest button that way is not the next one, as from the
    /// foot of one column of a list to the head of the next; unset, the nearest.</summary>
    public UiButton? FocusUp;

    public UiButton? FocusDown;

    [RuntimeState] public bool IsHovered;

    /// <summary>Holds the keyboard and gamepad focus.</summary>
    [RuntimeState] public bool IsFocused;

    [RuntimeState] public bool IsPressed;

    public override Color Tint => Color;

    /// <summary>Clicks the button; returns whether the click was accepted.</summary>
    public bool Click()
    {
        if (!IsShown) return false;
        if (!Interactable)
        {
            Refused?.Invoke();
            return false;
        }
        Engine.Ui.RaiseButtonClicked(this);
        Clicked?.Invoke();
        OnClick.Invoke(Engine);
        return true;
    }
}
