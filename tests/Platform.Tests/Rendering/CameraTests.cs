/*
 * Checks that a camera's projection and its picking rays are inverse to each other, and that the
 * main camera is looked up by tag within one engine.
 */
using System.Numerics;
using Platform.Headless;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Platform.Tests.Rendering;

public sealed class CameraTests
{
    [Fact]
    public void ProjectionAndRaysAgree()
    {
        var engine = PlatformModules.NewEngine();
        var obj = engine.CreateObject("cam");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Position = new Vector3(1, 8, -6);
        obj.Transform.LookAt(new Vector3(0, 0, 2));
        var cam = obj.AddComponent<Camera>();
        Assert.Same(cam, Camera.Main(engine));

        // The camera was turned towards this very point, so it must project to the middle of the
        // viewport, 0.5 in both axes.
        var centre = cam.WorldToViewportPoint(new Vector3(0, 0, 2));
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        // +X of the world appears to the right when the camera looks along +Z.
        Assert.True(cam.WorldToViewportPoint(new Vector3(3, 0, 2)).X > 0.5f);

        foreach (var p in new[] { new Vector3(2, 0, 5), new Vector3(-3, 1, 0), new Vector3(0.5f, -1, 9) })
        {
            var screen = cam.WorldToScreenPoint(p);
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            // Measured from the ray's own origin, so the check holds wherever along the line the
            // ray starts; a dot product above 0.99999 allows about a quarter of a degree.
            var toPoint = Vector3.Normalize(p - ray.Origin);
            Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        }
        Assert.Null(Camera.Main(PlatformModules.NewEngine()));
    }
}
