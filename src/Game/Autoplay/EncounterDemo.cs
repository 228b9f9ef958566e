using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>
/// The demo level's own end: its goal zone calls <see cref="Finish"/>, which logs the finish once. The in-level
/// manager takes this over when levels run inside the full game.
/// </summary>
[SceneComponent]
public sealed class EncounterDemo : Component
{
    public const string FinishedLine = "Encounter demo finished: the goal was reached.";

    [RuntimeState] public bool Finished;

    [EventCallable]
    public void Finish()
    {
        if (Finished) return;
        Finished = true;
        Engine.Log.Info(FinishedLine, SceneObject);
    }
}
