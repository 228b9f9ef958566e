using System.Diagnostics;
using System.Globalization;
using System.Text;

/// <summary>
/// Scenes of many static boxes, loaded from scene data and run headless with physics, navigation and animation: the
/// cost of the scene's root list, the physics bridge's registration and Jitter's tree as levels grow. Wall-clock time is fine here; tests never measure it.
/// </summary>
internal sealed class LargeSceneBench : IGameBenchmark
{
    public int Order => 40;

    public string Name => "large-scenes";

    private const int Frames = 60;

    public void Run(BenchReport report)
    {
        Report("large scene 20000 overlapping static boxes, load + 60 frames", LoadAndRun(20000, Layout.Scattered), 5000);
        Report("large scene 20000 separate static boxes, load + 60 frames", LoadAndRun(20000, Layout.Grid), 5000);
        Report("large scene 20000 static boxes stacked in one place, load + 60 frames", LoadAndRun(20000, Layout.Stacked), 5000);
        Report("large scene 50000 separate static boxes, load + first physics step", LoadAndRun(50000, Layout.Grid, frames: 2), 1000);
    }

    private enum Layout
    {
        Scattered,
        Grid,
        Stacked,
    }

    private static double LoadAndRun(int boxes, Layout layout, int frames = Frames)
    {
        string json = Boxes(boxes, layout);
        var clock = Stopwatch.StartNew();
        var game = new GameHost(seed: 1);
        game.Host.LoadJson(json, "large scene");
        game.Step(frames);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Scattered boxes overlap over a 10 x 10 area (about 200 per square unit at 20,000); grid boxes stand
    /// 1.5 apart; stacked ones all stand in the same place (a copied object pasted many times).</summary>
    private static string Boxes(int count, Layout layout)
    {
        var random = new Random(3);
        var json = new StringBuilder("{\"name\":\"Large\",\"objects\":[");
        for (int i = 0; i < count; i++)
        {
            var (x, z) = layout switch
            {
                Layout.Scattered => ((float)random.NextDouble() * 10 - 5, (float)random.NextDouble() * 10 - 5),
                Layout.Grid => (i % 200 * 1.5f, i / 200 * 1.5f),
                _ => (0f, 0f),
            };
            if (i > 0) json.Append(',');
            json.Append(CultureInfo.InvariantCulture,
                $"{{\"name\":\"Box {i}\",\"transform\":{{\"position\":[{x},0.5,{z}]}},\"components\":[{{\"type\":\"BoxCollider\"}}]}}");
        }
        return json.Append("]}").ToString();
    }

    private static void Report(string name, double ms, double targetMs) =>
        Console.WriteLine($"{name}: {ms:0} ms (target: {targetMs:0} ms, {(ms < targetMs ? "met" : "MISS")})");
}
