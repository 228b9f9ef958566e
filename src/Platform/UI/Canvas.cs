using System.Numerics;
using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>
/// Root of a screen-space user interface. Element sizes are in reference pixels and scale with the window's
/// height, so the layout looks the same at any resolution.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Canvases draw in ascending order.</summary>
    public int SortOrder;

    public float ScaleFor(Vector2 screen) => ReferenceResolution.Y > 0 ? screen.Y / ReferenceResolution.Y : 1f;
}
