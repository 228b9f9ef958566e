using System.Numerics;
using Platform.App;
using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>
/// Root of a screen-space user interface. Element sizes are in reference pixels and scale with the window so that
/// the whole reference area fits (the smaller of the two ratios), so the layout keeps its shape at any window
/// size. The player's interface size grows only the elements that ask for it (the HUD's corner panels, see
/// <see cref="UiElement.FollowsInterfaceSize"/>); full-screen layouts take it only as far as it shrinks them, since
/// a reference area grown past the window cuts off their titles and buttons.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Canvases draw in ascending order.</summary>
    public int SortOrder;

    /// <summary>The scale of a full-screen layout: the reference area always fits the window.</summary>
    public float ScaleFor(Vector2 screen) => Fit(screen) * MathF.Min(InterfaceSize, 1f);

    /// <summary>The scale of an element that follows the player's interface size in full.</summary>
    public float InterfaceScaleFor(Vector2 screen) => Fit(screen) * InterfaceSize;

    private float Fit(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
    }

    private float InterfaceSize => IsAlive ? Engine.GetService<DisplaySettings>()?.UiScale ?? 1f : 1f;
}
