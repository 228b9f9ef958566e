using System.Numerics;
using Platform.Maths;

namespace Platform.Rendering;

/// <summary>Development drawing; does nothing unless a back end installs a sink.</summary>
public static class DebugDraw
{
    public static Action<Vector3, Vector3, Color>? LineSink { get; set; }

    public static void Line(Vector3 from, Vector3 to, Color color) => LineSink?.Invoke(from, to, color);

    public static void Ray(Vector3 from, Vector3 direction, Color color) => LineSink?.Invoke(from, from + direction, color);
}
