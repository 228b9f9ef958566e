using System.Collections;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>Shows the splash for a few seconds, then opens the main menu.</summary>
[SceneComponent]
public sealed class SplashScene : Component
{
    public const float Seconds = 5f;
    public const string MainMenuScene = "MainMenu";

    protected override void OnStart() => StartRoutine(ThenMainMenu());

    private IEnumerator ThenMainMenu()
    {
        yield return Wait.Seconds(Seconds);
        Engine.GetService<SceneManager>()?.LoadScene(MainMenuScene);
    }
}
