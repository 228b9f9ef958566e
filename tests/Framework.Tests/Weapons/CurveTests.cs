/*
 * Checks Curve.Evaluate against values worked out by hand. One set of cases uses keys built
 * without tangents, which ease between keys and hold the end values outside them; the other gives
 * tangents explicitly and expects a straight line.
 */
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class CurveTests
{
    /// <summary>
    /// Takes time and value alternately, so the array needs an even length; an odd one fails on
    /// reading the missing value.
    /// </summary>
    private static Curve Flat(params float[] timeValuePairs)
    {
        var curve = new Curve();
        for (int i = 0; i < timeValuePairs.Length; i += 2) curve.Keys.Add(new Keyframe(timeValuePairs[i], timeValuePairs[i + 1]));
        return curve;
    }

    /// <summary>
    /// Inside a segment the expected share is 3u² - 2u³, with u the fraction of the segment passed:
    /// u = 0.25 gives 0.1875 - 0.03125 = 0.15625. Time 0.325 between keys at 0.1 and 1 is also u =
    /// 0.25, and falling from 1 to 0 gives 0.84375.
    /// </summary>
    public static TheoryData<string, float[], float, float> FlatTangentCases => new()
    {
        { "empty", [], 0f, 0f },
        { "empty, far time", [], 7f, 0f },
        { "single key before", [2f, 7f], -1f, 7f },
        { "single key at", [2f, 7f], 2f, 7f },
        { "single key after", [2f, 7f], 10f, 7f },
        { "before first key", [0f, 0f, 1f, 1f], -1f, 0f },
        { "at first key", [0f, 0f, 1f, 1f], 0f, 0f },
        { "quarter of a 0-1 segment is smoothstep", [0f, 0f, 1f, 1f], 0.25f, 0.15625f },
        { "middle of a 0-1 segment", [0f, 0f, 1f, 1f], 0.5f, 0.5f },
        { "three quarters of a 0-1 segment", [0f, 0f, 1f, 1f], 0.75f, 0.84375f },
        { "at last key", [0f, 0f, 1f, 1f], 1f, 1f },
        { "after last key", [0f, 0f, 1f, 1f], 2f, 1f },
        { "offset, stretched and falling segment", [2f, 10f, 6f, 2f], 3f, 10f - 8f * 0.15625f },
        { "three keys, first segment middle", [0f, 0f, 0.1f, 1f, 1f, 0f], 0.05f, 0.5f },
        { "three keys, at inner key", [0f, 0f, 0.1f, 1f, 1f, 0f], 0.1f, 1f },
        { "three keys, second segment quarter", [0f, 0f, 0.1f, 1f, 1f, 0f], 0.325f, 0.84375f },
        { "three keys, second segment middle", [0f, 0f, 0.1f, 1f, 1f, 0f], 0.55f, 0.5f },
        { "three keys, after last", [0f, 0f, 0.1f, 1f, 1f, 0f], 5f, 0f },
        { "not a number reads as before the first key", [0f, 3f, 1f, 1f], float.NaN, 3f },
    };

    [Theory]
    [MemberData(nameof(FlatTangentCases))]
    public void FlatTangentCurvesEaseBetweenKeysAndHoldTheirEnds(string label, float[] keys, float time, float expected)
    {
        Assert.True(Math.Abs(Flat(keys).Evaluate(time) - expected) < 1e-5f, $"{label}: got {Flat(keys).Evaluate(time)}, expected {expected}");
    }

    /// <summary>
    /// The outer rows detect unscaled tangents: at time 0.5 the result would be 0.203125 instead of
    /// 0.25. In the middle the two tangent terms cancel, so that row passes either way.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(1f, 0.5f)]
    [InlineData(1.5f, 0.75f)]
    public void TangentsAreSlopesPerUnitOfTime(float time, float expected)
    {
        // Tangents equal to the chord's slope over a two-second segment make the curve a straight line; forgetting
        // to scale the tangents by the segment's length would bend it.
        var line = new Curve(new Keyframe(0f, 0f, 0.5f, 0.5f), new Keyframe(2f, 1f, 0.5f, 0.5f));
        Assert.Equal(expected, line.Evaluate(time), 5);
    }
}
