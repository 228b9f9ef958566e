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
    public const string MainMenuScene = "MainMenu";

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
            // Back in the main menu, the level chosen next is a numbered one unless the player picks their own again.
            scenes.Loader.Entering += scene =>
            {
                if (string.Equals(scene.Name, MainMenuScene, StringComparison.OrdinalIgnoreCase)) slot.Current = null;
            };
        }
        return slot;
    }
}
