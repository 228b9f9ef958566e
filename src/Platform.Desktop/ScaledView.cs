using System.Numerics;
using Platform.SceneGraph;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Draws the 3D view into a smaller texture and stretches it over the window, when the render scale asks for it:
/// at half scale a 4K window draws the scene's pixels of a 1080p one. At full scale it draws straight to the window.
/// </summary>
internal sealed class ScaledView : IDisposable
{
    private RenderTexture2D _target;
    private bool _loaded;

    public void Draw(SceneRenderer scene, Engine engine, Vector2 screen, float scale)
    {
        int width = Math.Max(1, (int)MathF.Round(screen.X * scale));
        int height = Math.Max(1, (int)MathF.Round(screen.Y * scale));
        if (scale >= 0.999f || width >= screen.X)
        {
            Release();
            scene.Draw(engine);
            return;
        }
        if (!_loaded || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = Raylib.LoadRenderTexture(width, height);
            // At a whole fraction (half) each texel covers whole pixels, so the nearest texel is exact, and under
            // software GL it costs a fetch instead of four; other fractions are blended so no row looks doubled.
            bool whole = screen.X % width == 0 && screen.Y % height == 0;
            Raylib.SetTextureFilter(_target.Texture, whole ? TextureFilter.Point : TextureFilter.Bilinear);
            _loaded = true;
        }
        Raylib.BeginTextureMode(_target);
        scene.Draw(engine);
        Raylib.EndTextureMode();
        // Render textures are stored bottom row first: a negative source height turns the picture upright.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, screen.X, screen.Y), Vector2.Zero, 0, Color.White);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (!_loaded) return;
        Raylib.UnloadRenderTexture(_target);
        _loaded = false;
    }
}
