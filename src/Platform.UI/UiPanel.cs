using Platform.Maths;

namespace Platform.UI;

/// <summary>A container shown and hidden as a whole, with an optional background colour.</summary>
public sealed class UiPanel : UiElement
{
    public Color Background = new(0, 0, 0, 0);

    /// <summary>Clicked by Back (ESC, the gamepad's Start and B) while this is the topmost shown panel that has one.</summary>
    public UiButton? BackButton;

    /// <summary>False: only the pause control (ESC, Start, the on-screen pause) goes back here, not B or Backspace,
    /// which play may use for something else.</summary>
    public bool BackOnCancel = true;

    /// <summary>The button the keyboard focus lands on when this screen comes up; unset, its first button. A
    /// question whose answer cannot be undone sets its safe answer here.</summary>
    public UiButton? FirstFocus;

    /// <summary>A screen the player works with the pointer (a briefing, the pause card, settings): while one is
    /// shown the window shows the system's pointer instead of the game's crosshair.</summary>
    public bool TakesPointer;

    public override Color Tint => Background;
}
