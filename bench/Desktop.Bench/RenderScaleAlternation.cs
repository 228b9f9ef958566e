using System.Globalization;
using Platform.App;
using Platform.SceneGraph;

/// <summary>
/// Switches the render scale between the given values every few frames and keeps each value's frame times apart,
/// so the values are compared side by side in one run, under the same load and the same fight. A frame's time is
/// read at the start of the next one; the frames right after a switch (a new texture) are not counted.
/// </summary>
public sealed class RenderScaleAlternation : Component
{
    private const int FramesPerTurn = 30;
    private const int SettleFrames = 3;

    /// <summary>Seconds at the start not counted: uploads and the first fight effects.</summary>
    private const float WarmUpSeconds = 3f;

    private float[] _scales = [1f];
    private List<double>[] _times = [[]];
    private int _turn;
    private int _frameInTurn;

    public void Use(float[] scales)
    {
        _scales = scales;
        _times = [.. scales.Select(_ => new List<double>())];
        DisplaySettings.For(Engine).RenderScale = scales[0];
    }

    protected override void OnUpdate()
    {
        // This frame's delta is the time the last frame took, drawn at the current turn's scale.
        if (Engine.Time.UnscaledTime > WarmUpSeconds && _frameInTurn >= SettleFrames) _times[_turn].Add(Engine.Time.UnscaledDeltaTime * 1000.0);
        if (++_frameInTurn < FramesPerTurn) return;
        _frameInTurn = 0;
        _turn = (_turn + 1) % _scales.Length;
        DisplaySettings.For(Engine).RenderScale = _scales[_turn];
    }

    public string Summary()
    {
        var lines = new List<string>();
        for (int i = 0; i < _scales.Length; i++)
        {
            var t = _times[i].Order().ToArray();
            if (t.Length == 0) continue;
            double mean = t.Average();
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"render scale {_scales[i] * 100:F0}%: frames={t.Length} mean={mean:F2}ms p50={t[t.Length / 2]:F2}ms p95={t[(int)(t.Length * 0.95)]:F2}ms fps={1000 / mean:F1}"));
        }
        return string.Join(Environment.NewLine, lines);
    }
}
