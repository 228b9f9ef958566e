using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;

/// <summary>
/// The instant retry: the restart control loads the level on screen again at once, without the loading screen, so
/// a room can be tried again and again. It does nothing while the game is paused (the pause panel has its own
/// replay) or while an advertisement holds the input.
/// </summary>
public sealed class QuickRestart : Component
{
    private int? _level;

    protected override void OnStart() =>
        _level = Engine.GetService<KeyValueStore>() is null ? null : Preference.For(Engine).Level;

    protected override void OnUpdate()
    {
        if (!Engine.Input.GetButtonDown(InputNames.Restart) || Engine.Time.TimeScale == 0) return;
        var scenes = Engine.GetService<SceneManager>();
        if (scenes is null)
        {
            Engine.Log.Error("No scene manager is installed; the level cannot be restarted.", SceneObject);
            return;
        }
        // Completing the level has already selected the next one; a restart plays this one again.
        if (_level is { } level && Preference.For(Engine).Level != level) Preference.For(Engine).Level = level;
        scenes.LoadScene(scenes.ActiveSceneBuildIndex);
    }
}
