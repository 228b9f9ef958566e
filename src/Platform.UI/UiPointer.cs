using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Moves buttons through hover, press and click from one pointer (mouse or first touch). A click is a press and a
/// release over the same button, and gives a button the keys can reach the keyboard focus. The topmost element that
/// catches the pointer hides whatever lies below it.
/// </summary>
public sealed class UiPointer
{
    private UiButton? _pressed;
    private bool _wasHeld;

    /// <summary>True while the pointer is over an element that catches it.</summary>
    public bool OverUi { get; private set; }

    /// <summary>True from a press that began over the user interface until its release, so game input ignores it.</summary>
    public bool PressCaptured { get; private set; }

    /// <summary>While set, a press that starts presses nothing (see <see cref="UiEvents.Capturing"/>).</summary>
    public bool SwallowPresses { get; set; }

    /// <param name="pointer">Pointer in screen pixels (origin bottom-left), or null when there is none.</param>
    public void Update(IReadOnlyList<UiElement> drawOrder, Vector2 screen, Vector2? pointer, bool held)
    {
        var top = pointer is { } p ? HitTest(drawOrder, screen, p) : null;
        var hovered = top as UiButton;
        OverUi = top is not null;

        bool pressStarted = held && !_wasHeld;
        bool released = !held && _wasHeld;
        if (pressStarted)
        {
            _pressed = SwallowPresses ? null : hovered;
            PressCaptured = top is not null;
        }

        foreach (var e in drawOrder)
        {
            if (e is not UiButton b) continue;
            b.IsHovered = b == hovered && b.Interactable;
            b.IsPressed = held && b == _pressed && b == hovered && b.Interactable;
        }

        if (released)
        {
            var clicked = _pressed;
            _pressed = null;
            PressCaptured = false;
            if (clicked is not null && clicked == hovered)
            {
                // The keys carry on from the button last clicked, as they would from one reached by the keys.
                if (clicked.Navigable) clicked.Engine.GetService<UiNavigation>()?.Focus(clicked);
                clicked.Click();
            }
        }
        if (!held && !released) PressCaptured = false;
        _wasHeld = held;
    }

    /// <summary>The topmost shown element that catches the pointer at <paramref name="point"/>, or null.</summary>
    public static UiElement? HitTest(IReadOnlyList<UiElement> drawOrder, Vector2 screen, Vector2 point)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var e = drawOrder[i];
            if (!e.RaycastTarget || !e.IsShown) continue;
            if (e.ScreenRect(screen).Contains(point.X, point.Y)) return e;
        }
        return null;
    }
}
