using Platform.Animation;
using Platform.Audio;
using Platform.Headless;
using Platform.Navigation;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;
using Varnel;

/// <summary>
/// Builds an engine with every service the game needs (scenes, resources, physics, navigation, animation, the
/// framework's components and the generated assets), the same for the window, the headless run and tests.
/// </summary>
public sealed class GameHost
{
    public GameHost(int seed = 0, string? contentRoot = null, bool captureLog = true)
    {
        Host = new HeadlessHost(seed, contentRoot, captureLog);
        var types = ContentTypes.Of(Engine);
        VarnelContent.AddTo(types);
        types.AddAssembly(typeof(GameHost).Assembly);
        LevelExpander.AddTo(types);
        CustomLevelSlot.Install(Engine);
        LevelPlay.Install(Engine);
        GameBindings.Install(Engine);
        UiNavigation.Install(Engine, GameBindings.Navigation);
        Physics = PhysicsWorld.Install(Engine);
        Navigation = NavSurface.Install(Engine);
        Animation = AnimationSystem.Install(Engine);
        foreach (var material in GameMaterials.CreateAll()) Host.Assets.Register("material", material);
        var clips = Clips.Value;
        Engine.SetService(clips);
        foreach (var clip in clips.Clips) Host.Assets.Register("clip", clip);
        var sprites = Sprites.Value;
        Engine.SetService(sprites);
        foreach (var sprite in sprites.Sprites) Host.Assets.Register("sprite", sprite);
    }

    // Generated once per process: the clips and pictures never change and every run would make the same ones.
    private static readonly Lazy<ClipLibrary> Clips = new(() => ClipSynth.CreateLibrary());
    private static readonly Lazy<SpriteLibrary> Sprites = new(SpriteFactory.CreateLibrary);

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public PhysicsWorld Physics { get; }

    public NavSurface Navigation { get; }

    public AnimationSystem Animation { get; }

    public Scene Load(string nameOrPath) => Host.Load(nameOrPath);

    public void Step(int frames, float frameTime = HeadlessHost.DefaultFrameTime) => Host.Step(frames, frameTime);
}
