/*
 * Poses an engine camera from each data row, converts it with SceneRenderer.ToRaylib, and projects
 * the same four points through both cameras. Two rows are perspective and two orthographic, so
 * both projections are checked under tilted poses.
 */
using System.Numerics;
using Platform.Desktop;
using Platform.Rendering;
using Platform.SceneGraph;
using Raylib_cs;
using Camera = Platform.Rendering.Camera;

namespace Desktop.Tests;

/// <summary>
/// Raylib's own projection of the mirrored world through the mirrored camera must put every point on the pixel
/// the engine's camera maths gives. Pure maths on both sides, so no window is needed.
/// </summary>
public sealed class CameraMirrorTests
{
    public static TheoryData<Vector3, Vector3, bool> Cameras => new()
    {
        { new Vector3(0, 14, -11), new Vector3(50, 0, 0), false },
        { new Vector3(3, 5, -8), new Vector3(25, -30, 15), false },
        { new Vector3(0, 20, 0), new Vector3(90, 0, 0), true },
        { new Vector3(-4, 6, 2), new Vector3(35, 140, -10), true },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void RaylibAndTheEngineProjectPointsToTheSamePixel(Vector3 position, Vector3 euler, bool orthographic)
    {
        // Must equal the 1280 by 720 given to Raylib below, or the pixels are not comparable.
        var engine = new Engine { ScreenSize = new Vector2(1280, 720) };
        var o = engine.CreateObject("cam");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 6;
        camera.FieldOfView = 55;
        var raylibCamera = SceneRenderer.ToRaylib(camera);

        // Camera-local offsets with z from 9 to 20, so they turn with the pose; the off-centre
        // ones would expose a flipped or rolled image.
        foreach (var local in new[] { new Vector3(0, 0, 10), new Vector3(3, 1, 12), new Vector3(-4, -2, 9), new Vector3(1, 3, 20) })
        {
            var world = o.Transform.TransformPoint(local);
            var ours = camera.WorldToScreenPoint(world);
            // Only X is negated, matching the mirrored camera.
            var theirs = Raylib.GetWorldToScreenEx(new Vector3(-world.X, world.Y, world.Z), raylibCamera, 1280, 720);
            // Raylib counts Y down from the top, the engine up from the bottom: engine 700 becomes
            // 720 - 700 = 20.
            Assert.True(MathF.Abs(theirs.X - ours.X) < 0.5f && MathF.Abs(theirs.Y - (720 - ours.Y)) < 0.5f,
                $"{world}: engine {ours.X},{720 - ours.Y} raylib {theirs}");
        }
    }
}
