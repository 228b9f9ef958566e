using Platform.Diagnostics;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Platform.Headless;

/// <summary>
/// An engine without window or devices, stepped a known number of frames at a fixed frame time: for tests, the
/// headless command line and benchmarks. Background scene loads parse on the game thread here, so a seed and a
/// frame count always give the same run.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(int seed = 0, string? contentRoot = null, bool captureLog = true)
    {
        Engine = new Engine(seed);
        if (captureLog) Engine.Log.Capture();
        PlatformModules.InstallStandard(Engine);
        PlatformComponents.AddTo(ContentTypes.Of(Engine));
        Assets = AssetRegistry.Of(Engine);
        Scenes = SceneManager.Install(Engine, ContentPaths.Find(contentRoot), parseInBackground: false);
        Resources = new ResourceStore(Scenes.Loader);
        Engine.SetService(Resources);
    }

    public Engine Engine { get; }

    public Logger Log => Engine.Log;

    public SceneManager Scenes { get; }

    public AssetRegistry Assets { get; }

    public ResourceStore Resources { get; }

    public string ContentRoot => Scenes.Loader.ContentRoot;

    public int FramesRun { get; private set; }

    /// <summary>Loads a scene of the build list by name, or a scene file; throws <see cref="SceneDataException"/>.</summary>
    public Scene Load(string nameOrPath) => Scenes.LoadNow(nameOrPath);

    public Scene LoadJson(string json, string label = "inline scene") => Scenes.Loader.LoadJson(json, label);

    public void Step(int frames, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(frameTime);
            FramesRun++;
        }
    }

    /// <summary>Frames needed to cover <paramref name="seconds"/> at the frame time (rounded up).</summary>
    public static int FramesFor(double seconds, float frameTime = DefaultFrameTime) =>
        (int)Math.Ceiling(seconds / frameTime - 1e-6);

    /// <summary>Objects in the active scene, children included.</summary>
    public int CountObjects()
    {
        int count = 0;
        foreach (var root in Engine.ActiveScene.RootObjects) count += CountTree(root.Transform);
        return count;
    }

    private static int CountTree(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += CountTree(c);
        return n;
    }
}
