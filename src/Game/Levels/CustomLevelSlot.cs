using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>
/// The player's level that the gameplay scene plays next, if any. While one is set, every load of the gameplay scene
/// builds it in as an extra level root (<see cref="CustomLevel.RootName"/>), which the level manager switches on
/// instead of a numbered level; the numbered levels' progress is left alone. One per engine.
/// </summary>
public sealed class CustomLevelSlot
{
    public const string GameplayScene = "Gameplay";

    private CustomLevelSlot()
    {
    }

    public CustomLevel? Current { get; set; }

    /// <summary>Where the camera stood when the level was reloaded, for the reloaded level to start from.</summary>
    public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? HeldCamera { get; set; }

    public static CustomLevelSlot? Of(Engine engine) => engine.GetService<CustomLevelSlot>();

    public static CustomLevelSlot Install(Engine engine)
    {
        var slot = new CustomLevelSlot();
        engine.SetService(slot);
        if (engine.GetService<SceneManager>() is { } scenes && scenes.Find(GameplayScene) is { } gameplay)
        {
            var gameplayFile = scenes.Loader.Resolve(gameplay.File);
            scenes.Loader.Additions = file => slot.Current is { } level && file == gameplayFile ? [level.Root] : [];
        }
        return slot;
    }
}
