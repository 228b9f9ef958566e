using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// A keyframed float curve: cubic Hermite between the two keys around the time, held at the end values outside
/// them. Keys are kept in ascending time order; scene data fills <see cref="Keys"/> directly.
/// </summary>
[ConfigRecord]
public sealed class Curve
{
    public List<Keyframe> Keys = [];

    public Curve()
    {
    }

    public Curve(params Keyframe[] keys) => Keys = [.. keys];

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return 0f;
        var first = keys[0];
        // Written so that a time that is not a number reads as "before the first key" rather than spreading NaN
        // into poses and spread (a zero cooldown divides by zero upstream).
        if (!(time > first.Time)) return first.Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;

        // Curves hold a handful of keys, so a scan beats a binary search. It stops at the last key at the latest,
        // because that key lies after the time.
        int next = 1;
        while (keys[next].Time <= time) next++;
        var a = keys[next - 1];
        var b = keys[next];

        float span = b.Time - a.Time;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
