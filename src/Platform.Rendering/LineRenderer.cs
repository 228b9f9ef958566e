/*
 * Stores a line's two ends as they were given and converts them only when WorldStart or WorldEnd
 * is read, so switching UseWorldSpace reinterprets the stored points without changing them.
 */
using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;

namespace Platform.Rendering;

/// <summary>A two-point line (ray trails, laser sights) with colours and widths at both ends.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3 Start;

    public Vector3 End;

    public Color StartColor = Color.White;

    public Color EndColor = Color.White;

    [ConfigRange(0, ConfigLimits.Size)] public float StartWidth = 0.1f;

    [ConfigRange(0, ConfigLimits.Size)] public float EndWidth = 0.1f;

    /// <summary>False: the points are in the object's local space.</summary>
    public bool UseWorldSpace = true;

    public int PositionCount => 2;

    /// <summary>
    /// Index 0 writes Start and 1 writes End; any other index throws before either point changes.
    /// </summary>
    public void SetPosition(int index, Vector3 position)
    {
        if (index == 0) Start = position;
        else if (index == 1) End = position;
        else throw new ArgumentOutOfRangeException(nameof(index), index, "A line has two points.");
    }

    public Vector3 GetPosition(int index) => index switch
    {
        0 => Start,
        1 => End,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "A line has two points."),
    };

    /// <summary>
    /// Computed on each read: a local point goes through the object's current transform, so the
    /// line follows its object, while a world point ignores it.
    /// </summary>
    public Vector3 WorldStart => UseWorldSpace ? Start : Transform.TransformPoint(Start);

    public Vector3 WorldEnd => UseWorldSpace ? End : Transform.TransformPoint(End);
}
