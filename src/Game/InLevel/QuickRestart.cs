using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Storage;
using Varnel;

/// <summary>
/// The instant retry: the restart control loads the level on screen again at once, without the loading screen, so
/// a room can be tried again and again, and without the briefing, which the player has just read. It does nothing
/// while the game is paused (the pause panel has its own replay) or while an advertisement holds the input.
/// </summary>
[SceneComponent]
public sealed class QuickRestart : Component
{
    /// <summary>Left with the engine by a restart, for the scene it loads.</summary>
    private sealed class Restarting
    {
        public bool Pending;
    }

    private int? _level;

    /// <summary>Whether the scene starting now was loaded by the restart control; answers true once per restart.</summary>
    public static bool TakeRestart(Engine engine)
    {
        if (engine.GetService<Restarting>() is not { Pending: true } mark) return false;
        mark.Pending = false;
        return true;
    }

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
        var mark = Engine.GetService<Restarting>() ?? new Restarting();
        Engine.SetService(mark);
        mark.Pending = true;
        scenes.LoadScene(scenes.ActiveSceneBuildIndex);
    }
}
