using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// One key of a <see cref="Curve"/>. Tangents are slopes (value per unit of time); the curves the framework builds
/// itself keep them flat.
/// </summary>
[ConfigRecord]
public sealed class Keyframe
{
    public float Time;

    public float Value;

    public float InTangent;

    public float OutTangent;

    public Keyframe()
    {
    }

    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}
