using System.Collections;
using Platform.App;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The loading screen: loads the gameplay scene in the background behind two bars, a timed one (9 s) and the
/// load's progress, and switches 0.2 s after a black cover once both are full.
/// </summary>
public sealed class Loading : Component
{
    public const float MinimumSeconds = 9f;
    public const float SwitchDelay = 0.2f;
    public const string MainMenuScene = "MainMenu";

    /// <summary>The scene to load: the gameplay scene.</summary>
    public string level = "Gameplay";

    public UiImage? fill;
    public UiImage? Image;
    public UiImage? blackImage;

    [RuntimeState] public SceneLoadOperation? async;
    [RuntimeState] public bool allow1;
    [RuntimeState] public bool allow2;

    public int id = 1;
    public float n;
    public int value;
    public bool start;

    private Action? _nextStep;

    private SceneManager? Scenes => Engine.GetService<SceneManager>();

    protected override void OnStart()
    {
        allow1 = false;
        allow2 = false;
        Engine.Time.TimeScale = 1;
        // The spinner of the level buttons has done its job once this screen is up.
        Engine.GetService<IAppServices>()?.HideActivityIndicator();
        if (fill is null || Image is null)
        {
            Engine.Log.Error("The loading screen needs its two bars (fill and Image).", SceneObject);
            return;
        }
        Engine.Tweens.Fill(fill, 0, 0).OnComplete(BeginLoad);
        Engine.Tweens.Fill(fill, 1, MinimumSeconds).OnComplete(() => allow1 = true);
    }

    private void BeginLoad()
    {
        async = Scenes?.LoadSceneAsync(level);
        if (async is null)
        {
            GiveUp($"The loading screen has no scene '{level}' to load.");
            return;
        }
        async.AllowSceneActivation = false;
        _Loading();
    }

    /// <summary>A load that cannot finish must not keep the player on this screen for ever.</summary>
    private void GiveUp(string message)
    {
        Engine.Log.Error(message + " Returning to the main menu.", SceneObject);
        Scenes?.LoadScene(MainMenuScene);
    }

    public void _Loading()
    {
        if (async is null || Image is null) return;
        if (async.Error is not null)
        {
            GiveUp($"The scene '{level}' failed to load.");
            return;
        }
        float p = async.Progress;
        if (p >= SceneLoadOperation.ReadyProgress)
        {
            Engine.Tweens.Fill(Image, 1, 0).OnComplete(() => allow2 = true);
            return;
        }
        Engine.Tweens.Fill(Image, p, 0).OnComplete(() => StartRoutine(After(0, _nextStep ??= _Loading)));
    }

    protected override void OnPhysicsStep()
    {
        if (!allow1 || !allow2) return;
        allow1 = false;
        allow2 = false;
        StartRoutine(After(SwitchDelay, activation));
        StartRoutine(After(0, onblackscreen));
    }

    public void activation()
    {
        if (async is not null) async.AllowSceneActivation = true;
    }

    public void onblackscreen() => blackImage?.SceneObject.SetActive(true);

    private static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
