using System.Numerics;
using Platform.Maths;

namespace Platform.Rendering;

/// <summary>One engine's development drawing; does nothing unless a back end installs a sink.</summary>
public sealed class DebugLines
{
    public Action<Vector3, Vector3, Color>? Sink { get; set; }

    public void Line(Vector3 from, Vector3 to, Color color) => Sink?.Invoke(from, to, color);

    public void Ray(Vector3 from, Vector3 direction, Color color) => Sink?.Invoke(from, from + direction, color);
}
