using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>Development drawing into the running engine's <see cref="DebugLines"/>; does nothing without an engine
/// or a sink.</summary>
public static class DebugDraw
{
    public static Action<Vector3, Vector3, Color>? LineSink
    {
        get => Engine.HasCurrent ? Engine.Current.DebugLines.Sink : null;
        set => Engine.Current.DebugLines.Sink = value;
    }

    public static void Line(Vector3 from, Vector3 to, Color color)
    {
        if (Engine.HasCurrent) Engine.Current.DebugLines.Line(from, to, color);
    }

    public static void Ray(Vector3 from, Vector3 direction, Color color)
    {
        if (Engine.HasCurrent) Engine.Current.DebugLines.Ray(from, direction, color);
    }
}
