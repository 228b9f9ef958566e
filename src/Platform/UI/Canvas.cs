using System.Numerics;
using Platform.App;
using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>
/// Root of a screen-space user interface. Element sizes are in reference pixels and scale with the window so that
/// the whole reference area fits (the smaller of the two ratios), so the layout keeps its shape at any window
/// size; the player's interface scale multiplies that.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Canvases draw in ascending order.</summary>
    public int SortOrder;

    public float ScaleFor(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float fit = MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        float user = IsAlive ? Engine.GetService<DisplaySettings>()?.UiScale ?? 1f : 1f;
        return fit * user;
    }
}
