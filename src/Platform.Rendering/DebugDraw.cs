using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>Development drawing into the running engine's <see cref="DebugLines"/>; does nothing without an engine
/// or a sink.</summary>
// The names the game's rules draw through with no engine in hand, so they alone reach the running one.
#pragma warning disable RS0030
public static class DebugDraw
{
    public static void Line(Vector3 from, Vector3 to, Color color)
    {
        if (Engine.HasCurrent) Engine.Current.DebugLines.Line(from, to, color);
    }

    public static void Ray(Vector3 from, Vector3 direction, Color color)
    {
        if (Engine.HasCurrent) Engine.Current.DebugLines.Ray(from, direction, color);
    }
}
