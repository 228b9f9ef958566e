using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Conversions into raylib's frame. Raylib's view is right-handed while the engine's world is left-handed, so the
/// world is mirrored once, across the X axis, on its way in: +X then shows on the right when looking along +Z.
/// Mirroring turns a triangle's winding round, so triangles are handed over with their last two corners swapped.
/// </summary>
internal static class RaylibSpace
{
    public static Vector3 Point(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>The same mirror as a matrix, to append to a local-to-world matrix (row vectors).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static RlColor Color(Maths.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RlColor Color(Maths.Color c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    public static byte Byte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);

    /// <summary>Screen rectangle (origin bottom-left) to raylib's window rectangle (origin top-left).</summary>
    public static Raylib_cs.Rectangle Rect(Maths.Rect r, Vector2 screen) => new(r.X, screen.Y - r.YMax, r.Width, r.Height);

    /// <summary>Screen point (origin bottom-left) to a window point (origin top-left).</summary>
    public static Vector2 WindowPoint(Vector2 screenPoint, Vector2 screen) => new(screenPoint.X, screen.Y - screenPoint.Y);
}
