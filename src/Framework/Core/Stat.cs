using Platform.SceneGraph;

namespace Varnel;

/// <summary>A levelled statistic: a current value with bounds, a base and a per-level increase.</summary>
[ConfigRecord]
public sealed class Stat
{
    public float Base;
    public float Actual;
    public float Min;
    public float Max;
    public float IncreasePerLevel;

    public Stat()
    {
    }

    /// <summary>Note the argument order: base, min, max, per-level increase, actual.</summary>
    public Stat(float sBase, float min, float max, float perLevel, float actual)
    {
        Base = sBase;
        Min = min;
        Max = max;
        IncreasePerLevel = perLevel;
        Actual = actual;
    }
}
