/*
 * Runs the window fixture twice with the same crowd, the second time with single-threaded drawing
 * forced, and compares the two screenshots pixel by pixel. Each child exits before the next step,
 * so both pictures are complete when read. Before either run, the scene is built without a window
 * to count its moving triangles.
 */
using DesktopFixture;
using Platform.Desktop;
using Platform.Headless;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Desktop.Tests;

/// <summary>
/// A crowd large enough that the renderer writes its moving meshes on worker threads must come out exactly as
/// when the render thread writes them alone.
/// </summary>
public sealed class CrowdDrawingTests
{
    /// <summary>
    /// Goes both to the child's --crowd and to the triangle count, so the size check speaks for the
    /// crowd that is drawn.
    /// </summary>
    private const int Crowd = 160;

    [Fact]
    public void ACrowdWrittenOnWorkerThreadsLooksExactlyAsWrittenOnOneThread()
    {
        FixtureProcess.SkipWithoutDisplay();
        // With fewer triangles both runs could draw on one thread, and equal pictures would prove
        // nothing.
        Assert.True(MovingTriangles() >= 2 * BatchFiller.ParallelTriangles, $"{MovingTriangles()} moving triangles take the single-threaded path");
        using var temp = new TempDirectory();
        var threaded = Shoot(temp.Path, "threaded.png");
        var single = Shoot(temp.Path, "single.png", "--single-threaded-drawing");

        using var a = new Picture(threaded);
        using var b = new Picture(single);
        // Sizes are compared first because the loop reads both pictures within the first one's
        // bounds.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0, crowd = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (p.R != q.R || p.G != q.G || p.B != q.B || p.A != q.A) differing++;
                if (Picture.Distance(p, FixtureScene.Background) > 20) crowd++;
            }
        }
        Assert.True(differing == 0, $"{differing} pixels differ");
        // Not two empty pictures: the crowd covers a good part of the window.
        Assert.True(crowd > a.Width * a.Height / 10, $"only {crowd} pixels show anything");
    }

    private static string Shoot(string dir, string name, params string[] extra)
    {
        var png = Path.Combine(dir, name);
        var run = FixtureProcess.Fixture(["--crowd", $"{Crowd}", "--screenshot", png, "--frames", "6", "--data-dir", dir, "--no-audio", .. extra]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        return png;
    }

    /// <summary>
    /// Three entries of Triangles make one triangle, so 36 entries count as 12; static, disabled
    /// and custom-shaped meshes are left out.
    /// </summary>
    private static int MovingTriangles()
    {
        var engine = PlatformModules.NewEngine(seed: 1);
        FixtureScene.Build(engine, Crowd);
        int triangles = 0;
        foreach (var c in engine.AllComponents)
        {
            if (c is MeshRenderer { IsStatic: false, IsActiveAndEnabled: true } r && r.Shape != PrimitiveShape.Custom)
                triangles += engine.Meshes.Get(r.Shape).Triangles.Length / 3;
        }
        return triangles;
    }
}
