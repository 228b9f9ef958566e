/*
 * Checks that loading a scene refuses VarnelCamera settings outside their allowed range and names
 * the exact field at fault. Each row puts one bad value into a small JSON scene.
 */
using Platform.Headless;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

namespace Framework.Tests.Level;

public sealed class CameraConfigurationTests
{
    [Theory]
    [InlineData("\"TrackSpeed\": -1e30", "TrackSpeed")]
    [InlineData("\"TrackDistance\": -2147483648", "TrackDistance")]
    [InlineData("\"Offset\": [0, 1e30, 0]", "Offset[1]")]
    [InlineData("\"FrustumBumperSize\": [-1e30, 1]", "FrustumBumperSize[0]")]
    [InlineData("\"FrustumLayer\": -1", "FrustumLayer")]
    public void CameraSettingsThatWouldCarryItOrItsWallsOutOfReachAreRefusedAtLoad(string field, string path)
    {
        var engine = PlatformModules.NewEngine();
        var types = ContentTypes.Of(engine);
        VarnelContent.AddTo(types);
        // The scene uses both the platform's Camera and VarnelCamera, so both sets of types must
        // be registered before loading.
        PlatformComponents.AddTo(types);
        engine.Log.Capture();
        var loader = new SceneLoader(engine, Path.GetTempPath());
        var json = $$"""{"objects": [{"name": "Main Camera", "components": [{"type": "Camera"}, {"type": "VarnelCamera", {{field}}}]}]}""";
        var ex = Assert.Throws<SceneDataException>(() => loader.LoadJson(json, "camera"));
        // VarnelCamera is the second component, hence index 1. For vectors the path also names the
        // element, as in Offset[1].
        Assert.Equal("$.objects[0].components[1]." + path, ex.JsonPath);
        Assert.Contains("out of range", ex.Problem);
    }
}
