/*
 * Slides the texture offset of the LineRenderer on the same object each frame.
 */
using Platform.Rendering;
using Platform.SceneGraph;

namespace DesktopFixture;

/// <summary>Scrolls its line's texture so the dashes visibly move.</summary>
public sealed class TextureScroller : Component
{
    public float Speed = 1f;

    protected override void OnUpdate()
    {
        var line = GetComponent<LineRenderer>();
        if (line is null) return;
        var m = line.Material;
        // The remainder keeps the offset within one repeat: -0.9 less 0.15 gives -1.05, stored as
        // -0.05.
        m.TextureOffset = m.TextureOffset with { X = (m.TextureOffset.X - Speed * Engine.Time.DeltaTime) % 1f };
    }
}
