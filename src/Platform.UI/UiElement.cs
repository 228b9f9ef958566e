using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>
/// A rectangle anchored inside its parent element (or the canvas). Anchors are fractions of the parent (0-1, from
/// the bottom-left); offsets are reference pixels added to the anchored corners.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);

    public Vector2 AnchorMax = new(0.5f, 0.5f);

    public Vector2 OffsetMin = new(-50, -50);

    public Vector2 OffsetMax = new(50, 50);

    /// <summary>Hit by pointer clicks.</summary>
    public bool RaycastTarget = true;

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Grows with the player's interface size in full, and so do the elements inside it. Meant for panels
    /// anchored to a corner or an edge of the window, which stay on it at any size.</summary>
    public bool FollowsInterfaceSize;

    /// <summary>Screen pixels per reference pixel for this element.</summary>
    public float ScaleFor(Vector2 screen)
    {
        var canvas = Canvas;
        if (canvas is null) return 1f;
        return FollowsInterfaceSizeHere ? canvas.InterfaceScaleFor(screen) : canvas.ScaleFor(screen);
    }

    private bool FollowsInterfaceSizeHere =>
        FollowsInterfaceSize || (Transform.Parent?.SceneObject.GetComponent<UiElement>()?.FollowsInterfaceSizeHere ?? false);

    /// <summary>The element's rectangle in screen pixels (origin bottom-left) for a screen of the given size.</summary>
    public Rect ScreenRect(Vector2 screen)
    {
        float scale = ScaleFor(screen);
        var parentElement = Transform.Parent?.SceneObject.GetComponent<UiElement>();
        var parent = parentElement?.ScreenRect(screen) ?? new Rect(0, 0, screen.X, screen.Y);
        float x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X * scale;
        float y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y * scale;
        float x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X * scale;
        float y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y * scale;
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Centres the element on an anchor point with a size in reference pixels.</summary>
    public void Place(Vector2 anchor, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = -size / 2;
        OffsetMax = size / 2;
    }

    /// <summary>Visible when the object is active; a parent element's visibility is its object's activity.</summary>
    public bool IsShown => IsActiveAndEnabled;

    public virtual Color Tint => Color.White;
}
