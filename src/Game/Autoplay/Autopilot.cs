using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>
/// The autopilot of <c>--autoplay</c>: in a scene of levels the bot plays, the arena's autopilot hunts its enemies,
/// a scene with a route is walked room by room, and elsewhere it strafes, shoots and cycles the weapons. It chooses
/// again whenever another scene becomes active, so a level reached from the menu gets its bot (which closes the
/// briefing) rather than the menu's.
/// </summary>
public sealed class Autopilot(Engine engine, BotKind bot, int seed) : IInputDevice
{
    private Scene? _scene;
    private IInputDevice? _device;

    /// <summary>The device that plays the scene now.</summary>
    public IInputDevice? Current => _device;

    public void Poll(InputState state, float unscaledDelta)
    {
        var scene = engine.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _device = For(scene);
        }
        _device?.Poll(state, unscaledDelta);
    }

    private IInputDevice For(Scene scene)
    {
        if (engine.AllComponents.OfType<LevelManager>().Any()) return LevelBot.Of(bot, engine, seed);
        if (string.Equals(scene.Name, "arena", StringComparison.OrdinalIgnoreCase)) return new ArenaAutoplay(engine);
        // A level with a route (the encounter demo) is walked room by room, fighting on the way.
        if (scene.Find(EncounterAutoplay.RouteName) is not null) return new EncounterAutoplay(engine);
        return new RangeAutoplay();
    }
}
