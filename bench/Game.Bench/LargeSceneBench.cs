using System.Diagnostics;
using System.Globalization;
using System.Text;

/// <summary>
/// Scenes of many static boxes, loaded from scene data and run headless with physics, navigation and animation: the
/// cost of the scene's root list, the physics bridge's registration and Jitter's tree as levels grow. Wall-clock time is fine here; tests never measure it.
/// </summary>
internal static class LargeSceneBench
{
    private const int Frames = 60;

    public static void Print()
    {
        Report("large scene 20000 overlapping static boxes, load + 60 frames", LoadAndRun(20000, overlapping: true), 5000);
        Report("large scene 20000 separate static boxes, load + 60 frames", LoadAndRun(20000, overlapping: false), 5000);
        Report("large scene 50000 separate static boxes, load + first physics step", LoadAndRun(50000, overlapping: false, frames: 2), 1000);
    }

    private static double LoadAndRun(int boxes, bool overlapping, int frames = Frames)
    {
        string json = Boxes(boxes, overlapping);
        var clock = Stopwatch.StartNew();
        var game = new GameHost(seed: 1);
        game.Host.LoadJson(json, "large scene");
        game.Step(frames);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Overlapping boxes are scattered over a 10 x 10 area (about 200 per square unit at 20,000); separate
    /// ones stand on a grid 1.5 apart.</summary>
    private static string Boxes(int count, bool overlapping)
    {
        var random = new Random(3);
        var json = new StringBuilder("{\"name\":\"Large\",\"objects\":[");
        for (int i = 0; i < count; i++)
        {
            float x = overlapping ? (float)random.NextDouble() * 10 - 5 : i % 200 * 1.5f;
            float z = overlapping ? (float)random.NextDouble() * 10 - 5 : i / 200 * 1.5f;
            if (i > 0) json.Append(',');
            json.Append(CultureInfo.InvariantCulture,
                $"{{\"name\":\"Box {i}\",\"transform\":{{\"position\":[{x},0.5,{z}]}},\"components\":[{{\"type\":\"BoxCollider\"}}]}}");
        }
        return json.Append("]}").ToString();
    }

    private static void Report(string name, double ms, double targetMs) =>
        Console.WriteLine($"{name}: {ms:0} ms (target: {targetMs:0} ms, {(ms < targetMs ? "met" : "MISS")})");
}
