/*
 * Measures the screen rectangles of interface elements at several window sizes and interface
 * scales. Elements walks the scene's object tree, AssertInside checks one rectangle against the
 * window, and IsUnder and IsInHud pick out what the level check leaves aside. The HUD is left
 * aside there because it grows with the scale, which the last test checks on one panel.
 */
using System.Numerics;
using Platform.App;
using Platform.SceneGraph;
using Platform.UI;

namespace Game.Tests.Shell;

public sealed class InterfaceSizeTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Yields an object's own elements before those of its children, depth first. It does not look
    /// at whether an object is active, so closed panels are measured too.
    /// </summary>
    private static IEnumerable<UiElement> Elements(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is UiElement e) yield return e;
        }
        foreach (var child in o.Transform.Children)
        {
            foreach (var e in Elements(child.SceneObject)) yield return e;
        }
    }

    private IEnumerable<UiElement> SceneElements() => _rig.Scene.RootObjects.SelectMany(Elements);

    private static void AssertInside(UiElement e, Vector2 screen, string where)
    {
        var r = e.ScreenRect(screen);
        // Half a pixel of tolerance for rounding: in a 1280 px window a right edge at 1280.4
        // passes and one at 1280.6 fails.
        const float slack = 0.5f;
        Assert.True(r.X >= -slack && r.Y >= -slack && r.X + r.Width <= screen.X + slack && r.Y + r.Height <= screen.Y + slack,
            $"{where}: {e.SceneObject.Name} at ({r.X}, {r.Y}) {r.Width}x{r.Height} leaves the {screen.X}x{screen.Y} window");
    }

    [Theory]
    [InlineData(1280, 720, 1.25f)]
    [InlineData(1280, 720, 1.5f)]
    [InlineData(1024, 600, 1.5f)]
    [InlineData(1920, 1080, 1.5f)]
    public void FullScreenLayoutsStayInsideTheWindowAtAnyInterfaceSize(int width, int height, float uiScale)
    {
        var screen = new Vector2(width, height);
        _rig.Game.Load("MainMenu");
        _rig.Step(2);
        // Set after the menu has loaded, so the layout has to follow a change made while it is on
        // screen.
        DisplaySettings.For(_rig.Engine).UiScale = uiScale;
        _rig.Get<MainMenuUI>("Menu").btn_Options();
        _rig.Step(1);
        foreach (var e in SceneElements()) AssertInside(e, screen, "main menu");

        var menu = _rig.Find("Menu/MainMenu");
        // OfType drops the nulls that children without a button give.
        var buttons = menu.Transform.Children.Select(c => c.SceneObject.GetComponent<UiButton>()).OfType<UiButton>().ToList();
        foreach (var a in buttons)
        {
            foreach (var b in buttons)
            {
                if (a == b) continue;
                var (ra, rb) = (a.ScreenRect(screen), b.ScreenRect(screen));
                // The comparisons are strict, so buttons that merely touch do not overlap: one
                // ending at 40 and the next starting at 40 fail 40 < 40.
                bool overlap = ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
                Assert.False(overlap, $"{a.SceneObject.Name} overlaps {b.SceneObject.Name}");
            }
        }

        _rig.Game.Load("Gameplay");
        _rig.Step(2);
        // The "Saved" note waits below the window and slides up into it when shown.
        var note = _rig.Find("UI/Saved");
        foreach (var e in SceneElements().Where(e => !IsInHud(e) && !IsUnder(e, note))) AssertInside(e, screen, "level");
    }

    /// <summary>
    /// Climbs from the element itself, so an element on the root object counts as under it.
    /// </summary>
    private static bool IsUnder(UiElement e, SceneObject root)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == root) return true;
        }
        return false;
    }

    /// <summary>
    /// One ancestor that follows the interface size is enough, the element's own object included.
    /// </summary>
    private static bool IsInHud(UiElement e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiElement>() is { FollowsInterfaceSize: true }) return true;
        }
        return false;
    }

    [Fact]
    public void TheHudsCornerPanelsStillGrowWithTheInterfaceSize()
    {
        var screen = new Vector2(1280, 720);
        _rig.Game.Load("Gameplay");
        _rig.Step(2);
        var health = _rig.Find("UI/GamePlay/Health Backing").GetComponent<UiPanel>()!;
        // Measured before the scale changes, as the base for the factor of 1.5 below.
        float at100 = health.ScreenRect(screen).Width;
        DisplaySettings.For(_rig.Engine).UiScale = 1.5f;
        Assert.Equal(at100 * 1.5f, health.ScreenRect(screen).Width, 2);
        AssertInside(health, screen, "HUD");
    }
}
