using System.Numerics;
using Platform.Input;
using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>
/// Keyboard and gamepad use of the user interface: one focused button among the shown, interactable (or
/// explaining, see <see cref="UiButton.Refused"/>), navigable ones; the arrows or the d-pad move the focus to the
/// nearest button that way (left and right step a button that steps a value instead), the next button (Tab) steps
/// it through the buttons in reading order and back with the shift held, submit (Enter or A) presses it, and back
/// (ESC, Start or the on-screen pause; also cancel, B or Backspace, where the panel allows) clicks the back button
/// of the topmost shown panel that has one; the caller names the buttons that do each. The focus stays within the topmost screen; when it is lost (its screen was
/// hidden or covered) it goes to that screen's <see cref="UiPanel.FirstFocus"/> or first button. Runs at frame start, after the devices are read; one
/// per engine.
/// </summary>
public sealed class UiNavigation : IEngineSystem
{
    private readonly Engine _engine;
    private readonly UiNavigationInputs _names;
    private readonly List<UiElement> _order = [];
    private readonly List<Canvas> _canvases = [];
    private readonly List<UiButton> _candidates = [];
    private readonly List<UiButton> _reading = [];
    private UiPanel? _screen;

    private UiNavigation(Engine engine, UiNavigationInputs names)
    {
        _engine = engine;
        _names = names;
    }

    public static UiNavigation Install(Engine engine, UiNavigationInputs names)
    {
        if (engine.GetService<UiNavigation>() is { } existing) return existing;
        var navigation = new UiNavigation(engine, names);
        engine.SetService(navigation);
        engine.AddSystem(navigation);
        return navigation;
    }

    /// <summary>The button that has the focus, or null when no screen offers one.</summary>
    public UiButton? Focused { get; private set; }

    public void Focus(UiButton? button)
    {
        if (Focused is not null) Focused.IsFocused = false;
        Focused = button;
        if (button is not null) button.IsFocused = true;
    }

    void IEngineSystem.FrameStart(float unscaledDelta)
    {
        var input = _engine.Input;
        var names = _names;
        UiDrawOrder.Collect(_engine, _order, _canvases);
        CollectCandidates();
        if (Focused is null || !_candidates.Contains(Focused)) Focus(Landing());
        if (_engine.Ui.Capturing) return;

        bool pause = input.GetButtonDown(names.Back);
        bool cancel = input.GetButtonDown(names.Cancel);
        if (pause || cancel)
        {
            Back(cancel && !pause);
            return;
        }
        if (Focused is null) return;
        Vector2 direction = Vector2.Zero;
        if (input.GetButtonDown(names.Up)) direction = Vector2.UnitY;
        else if (input.GetButtonDown(names.Down)) direction = -Vector2.UnitY;
        else if (input.GetButtonDown(names.Left)) direction = -Vector2.UnitX;
        else if (input.GetButtonDown(names.Right)) direction = Vector2.UnitX;
        if (direction.Y == 0 && direction.X != 0 && Focused.Steps) Focused.Step((int)direction.X);
        else if (direction != Vector2.Zero && (Linked(Focused, direction) ?? Nearest(Focused, direction)) is { } next) Focus(next);
        else if (input.GetButtonDown(names.Next)) Focus(InReadingOrder(Focused, input.GetButton(names.Shift) ? -1 : 1));
        // A press, not a hold: Enter still held when the next screen comes up does not press its button too.
        if (input.GetButtonDown(names.Submit)) Focused.Click();
        if (Focused is not null) Focused.IsPressed |= input.GetButton(names.Submit);
    }

    /// <summary>
    /// The buttons the focus may visit: those of the topmost screen (a shown panel with a back button) that has
    /// any, so a dialog or a briefing over a screen keeps the focus to itself; with no such screen, all of them.
    /// </summary>
    private void CollectCandidates()
    {
        _candidates.Clear();
        _screen = null;
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i] is not UiPanel { BackButton: not null } screen) continue;
            AddCandidates(screen.Transform);
            if (_candidates.Count == 0) continue;
            _screen = screen;
            return;
        }
        AddCandidates(null);
    }

    private void AddCandidates(Transform? within)
    {
        foreach (var e in _order)
        {
            if (e is not UiButton { Navigable: true } b || !(b.Interactable || b.Explains) || !b.IsShown) continue;
            if (within is null || b.Transform.IsChildOf(within)) _candidates.Add(b);
        }
    }

    private UiButton? Landing()
    {
        if (_screen?.FirstFocus is { } first && _candidates.Contains(first)) return first;
        return _candidates.Count > 0 ? _candidates[0] : null;
    }

    /// <summary>The next (or, with <paramref name="step"/> -1, the previous) button in reading order: rows from
    /// the top, each from the left; past the last it comes round to the first.</summary>
    private UiButton InReadingOrder(UiButton from, int step)
    {
        var screen = _engine.ScreenSize;
        _reading.Clear();
        _reading.AddRange(_candidates);
        _reading.Sort((a, b) =>
        {
            var ra = a.ScreenRect(screen);
            var rb = b.ScreenRect(screen);
            var ca = Centre(ra);
            var cb = Centre(rb);
            // Buttons whose centres lie within half a button's height of each other share a row.
            if (MathF.Abs(ca.Y - cb.Y) > MathF.Min(ra.Height, rb.Height) / 2) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        });
        int at = _reading.IndexOf(from);
        var next = _reading[((at + step) % _reading.Count + _reading.Count) % _reading.Count];
        _reading.Clear();
        return next;
    }

    private void Back(bool cancelOnly)
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i] is not UiPanel { BackButton: { } back } panel) continue;
            if (cancelOnly && !panel.BackOnCancel) return;
            back.Click();
            return;
        }
    }

    private UiButton? Linked(UiButton from, Vector2 direction)
    {
        var link = direction.Y > 0 ? from.FocusUp : direction.Y < 0 ? from.FocusDown : null;
        return link is not null && _candidates.Contains(link) ? link : null;
    }

    private UiButton? Nearest(UiButton from, Vector2 direction)
    {
        var screen = _engine.ScreenSize;
        var origin = Centre(from.ScreenRect(screen));
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            var delta = Centre(b.ScreenRect(screen)) - origin;
            float along = Vector2.Dot(delta, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(delta.X * direction.Y - delta.Y * direction.X);
            float score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private static Vector2 Centre(Maths.Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
