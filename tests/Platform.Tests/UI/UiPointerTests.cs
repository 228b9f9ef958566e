/*
 * Drives a pointer by hand over a small canvas and checks which button it hovers, presses and
 * clicks. Most tests take two buttons from Setup, then call Update with a newly collected draw
 * order, a position and the held state. A click needs two updates at least, one with the button
 * held and one with it released, and the pointer keeps the press between them, so the order of the
 * calls is the scenario under test. The last test checks the draw order itself, on which hit
 * testing depends.
 */
using System.Numerics;
using Platform.Headless;
using Platform.SceneGraph;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class UiPointerTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// Anchors are fractions of the screen: a sits at (0.25 * 1280, 0.5 * 720) = (320, 360) and b
    /// at (960, 360). The tests point at these positions, so moving an anchor means changing them
    /// too.
    /// </summary>
    private static (Engine, Canvas, UiButton A, UiButton B) Setup()
    {
        var engine = PlatformModules.NewEngine();
        var root = engine.CreateObject("canvas");
        var canvas = root.AddComponent<Canvas>();
        UiButton Button(string name, Vector2 anchor)
        {
            var o = engine.CreateObject(name);
            o.Transform.SetParent(root.Transform);
            var b = o.AddComponent<UiButton>();
            b.Place(anchor, new Vector2(100, 50));
            return b;
        }
        // The tuple is evaluated left to right, so a is created and parented before b.
        return (engine, canvas, Button("a", new Vector2(0.25f, 0.5f)), Button("b", new Vector2(0.75f, 0.5f)));
    }

    /// <summary>
    /// Collects the elements again on each call, so that objects added or changed between two
    /// pointer updates are taken into account.
    /// </summary>
    private static List<UiElement> Order(Engine engine)
    {
        var list = new List<UiElement>();
        UiDrawOrder.Collect(engine, list);
        return list;
    }

    [Fact]
    public void PressAndReleaseOverTheSameButtonClicksItOnce()
    {
        var (engine, _, a, _) = Setup();
        int clicks = 0, any = 0;
        a.Clicked += () => clicks++;
        // Counts only clicks reported for a. The delegate is kept in a variable so that the same
        // instance can be unsubscribed in the finally block, even when an assertion throws.
        Action<UiButton> hook = b => any += b == a ? 1 : 0;
        engine.Ui.ButtonClicked += hook;
        try
        {
            var p = new UiPointer();
            var over = new Vector2(320, 360);
            p.Update(Order(engine), Screen, over, held: false);
            Assert.True(a.IsHovered);
            p.Update(Order(engine), Screen, over, held: true);
            Assert.True(a.IsPressed);
            Assert.True(p.PressCaptured);
            Assert.Equal(0, clicks);
            p.Update(Order(engine), Screen, over, held: false);
            Assert.Equal(1, clicks);
            Assert.Equal(1, any);
            Assert.False(a.IsPressed);
            Assert.False(p.PressCaptured);
        }
        finally
        {
            engine.Ui.ButtonClicked -= hook;
        }
    }

    [Fact]
    public void AClickMovesTheKeyboardFocusToAButtonTheKeysCanReach()
    {
        var (engine, _, a, b) = Setup();
        var navigation = UiNavigation.Install(engine, new UiNavigationInputs("Up", "Down", "Left", "Right", "Submit", "Cancel", "Pause", "Next", "Shift"));
        // Navigation picks its first focus during a frame, so one has to run before the check
        // below.
        engine.Frame(0.02f);
        Assert.Same(a, navigation.Focused);
        var p = new UiPointer();
        void ClickAt(Vector2 at)
        {
            p.Update(Order(engine), Screen, at, held: true);
            p.Update(Order(engine), Screen, at, held: false);
        }

        ClickAt(new Vector2(960, 360));
        Assert.Same(b, navigation.Focused);
        // Focus is exclusive: giving it to b must also clear the flag on a.
        Assert.True(b.IsFocused && !a.IsFocused);

        // A button the keys skip (an on-screen pause button, say) leaves the focus where it was.
        a.Navigable = false;
        ClickAt(new Vector2(320, 360));
        Assert.Same(b, navigation.Focused);
    }

    [Fact]
    public void ReleasingOverAnotherButtonOrOverNothingClicksNeither()
    {
        var (engine, _, a, b) = Setup();
        int clicks = 0;
        a.Clicked += () => clicks++;
        b.Clicked += () => clicks++;
        var p = new UiPointer();
        p.Update(Order(engine), Screen, new Vector2(320, 360), held: true);
        // The press began on a and is dragged to b while still held, so a loses its pressed look
        // and b does not gain one.
        p.Update(Order(engine), Screen, new Vector2(960, 360), held: true);
        Assert.False(a.IsPressed);
        Assert.False(b.IsPressed);
        p.Update(Order(engine), Screen, new Vector2(960, 360), held: false);
        p.Update(Order(engine), Screen, new Vector2(960, 360), held: true);
        // The reverse case: the press starts on b and ends at (640, 600), where there is no
        // button.
        p.Update(Order(engine), Screen, new Vector2(640, 600), held: false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void APressSwallowedWhileAControlIsBeingBoundClicksNothingOnItsRelease()
    {
        var (engine, _, a, _) = Setup();
        int clicks = 0;
        a.Clicked += () => clicks++;
        var p = new UiPointer { SwallowPresses = true };
        var over = new Vector2(320, 360);
        p.Update(Order(engine), Screen, over, held: true);
        // The press was the control bound; the wait is over before the button is let go.
        p.SwallowPresses = false;
        p.Update(Order(engine), Screen, over, held: false);
        Assert.Equal(0, clicks);

        // Only the press made while swallowing was on is lost; the next full press and release
        // clicks as usual.
        p.Update(Order(engine), Screen, over, held: true);
        p.Update(Order(engine), Screen, over, held: false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ADisabledButtonNeitherLightsUpNorClicks()
    {
        var (engine, _, a, _) = Setup();
        a.Interactable = false;
        int clicks = 0;
        a.Clicked += () => clicks++;
        var p = new UiPointer();
        // The first update already has the button held, so hover and press are both refused in a
        // single step.
        p.Update(Order(engine), Screen, new Vector2(320, 360), held: true);
        Assert.False(a.IsHovered);
        Assert.False(a.IsPressed);
        p.Update(Order(engine), Screen, new Vector2(320, 360), held: false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void AnElementDrawnOverAButtonTakesThePointer()
    {
        var (engine, canvas, a, _) = Setup();
        var cover = engine.CreateObject("cover");
        cover.Transform.SetParent(canvas.Transform);
        // The cover shares a's anchor and is larger, 300 by 300 against 100 by 50. It is parented
        // after the buttons, so it is drawn over a.
        cover.AddComponent<UiPanel>().Place(new Vector2(0.25f, 0.5f), new Vector2(300, 300));
        int clicks = 0;
        a.Clicked += () => clicks++;
        var p = new UiPointer();
        p.Update(Order(engine), Screen, new Vector2(320, 360), held: true);
        p.Update(Order(engine), Screen, new Vector2(320, 360), held: false);
        Assert.Equal(0, clicks);
        // The pointer still counts as over the UI although no button received the click.
        Assert.True(p.OverUi);

        // The panel stays in place and active but no longer stops the pointer, so the same press
        // and release now reaches a.
        cover.GetComponent<UiPanel>()!.RaycastTarget = false;
        p.Update(Order(engine), Screen, new Vector2(320, 360), held: true);
        p.Update(Order(engine), Screen, new Vector2(320, 360), held: false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void CanvasesDrawBySortOrderThenHierarchySkippingHiddenObjects()
    {
        var engine = PlatformModules.NewEngine();
        UiText Text(string name, SceneObject parent)
        {
            var o = engine.CreateObject(name);
            o.Transform.SetParent(parent.Transform);
            var t = o.AddComponent<UiText>();
            t.Text = name;
            return t;
        }
        var top = engine.CreateObject("top");
        top.AddComponent<Canvas>().SortOrder = 5;
        // Created after the top canvas but given a lower sort order, so that creation order alone
        // would give the wrong result.
        var bottom = engine.CreateObject("bottom");
        bottom.AddComponent<Canvas>().SortOrder = -1;
        var panel = Text("panel", bottom);
        Text("child", panel.SceneObject);
        Text("sibling", bottom);
        Text("over", top);
        // Deactivates the whole object, which must keep its text out of the collected list.
        Text("hidden", bottom).SceneObject.SetActive(false);

        // Within a canvas the walk is depth first: child comes straight after its parent panel and
        // before sibling. The cast also requires that the list holds nothing but the text
        // elements.
        Assert.Equal(["panel", "child", "sibling", "over"], Order(engine).Select(e => ((UiText)e).Text));
    }
}
