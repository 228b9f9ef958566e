using Raylib_cs;
using Color = Platform.Maths.Color;
using RlColor = Raylib_cs.Color;

namespace Desktop.Tests;

/// <summary>A PNG read back for pixel checks (raylib decodes images without a window). Rows from the top.</summary>
internal sealed class Picture : IDisposable
{
    private Image _image;

    public Picture(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.True(File.Exists(path), $"{path} was not written");
        _image = Raylib.LoadImage(path);
        Assert.True(_image.Width > 0, $"{path} is not a readable image");
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public RlColor At(float x, float yFromTop) =>
        Raylib.GetImageColor(_image, Math.Clamp((int)x, 0, Width - 1), Math.Clamp((int)yFromTop, 0, Height - 1));

    /// <summary>The pixel at a screen point given with the engine's bottom-left origin.</summary>
    public RlColor AtScreen(float x, float yFromBottom) => At(x, Height - yFromBottom);

    public static int Distance(RlColor a, Color b) =>
        Math.Max(Math.Abs(a.R - Byte(b.R)), Math.Max(Math.Abs(a.G - Byte(b.G)), Math.Abs(a.B - Byte(b.B))));

    public static int Distance(RlColor a, RlColor b) =>
        Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));

    public static bool Near(RlColor a, Color b, int tolerance = 12) => Distance(a, b) <= tolerance;

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose() => Raylib.UnloadImage(_image);
}
