using Platform.App;
using Platform.Audio;
using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>The main menu: panels switched by its buttons, the exit confirmation and the store pages.</summary>
[SceneComponent]
public sealed class MainMenuUI : Component
{
    public const string LoadingScene = "LoadingScene";

    /// <summary>The level <see cref="free"/> starts, open or not.</summary>
    public const int FreeLevel = 10;

    public AudioClip? BtnClickClip;

    [RuntimeState] public AudioSource? srcBtnClick;

    public SceneObject? MainMenu;
    public SceneObject? panelLevel;
    public SceneObject? helpScreen;
    public SceneObject? exit_Panel;
    public SceneObject? options;
    public bool audio1;

    /// <summary>The game's page in the store, for rating it.</summary>
    public string rateUrl = "https://lockdown.example.org/store/lockdown";

    /// <summary>The developer's page in the store.</summary>
    public string moreGamesUrl = "https://lockdown.example.org/store/developer";

    protected override void OnStart()
    {
        srcBtnClick = SceneObject.AddComponent<AudioSource>();
        AudioListener.Pause = false;
        Engine.Time.TimeScale = 1;
    }

    [EventCallable]
    public void PlaySound()
    {
        if (srcBtnClick is null) return;
        srcBtnClick.Clip = BtnClickClip;
        srcBtnClick.Play();
    }

    [EventCallable]
    public void btn_Play()
    {
        PlaySound();
        MainMenu?.SetActive(false);
        panelLevel?.SetActive(true);
    }

    [EventCallable]
    public void btn_help()
    {
        PlaySound();
        MainMenu?.SetActive(false);
        helpScreen?.SetActive(true);
    }

    [EventCallable]
    public void btn_Options()
    {
        PlaySound();
        options?.SetActive(true);
        MainMenu?.SetActive(false);
    }

    [EventCallable]
    public void Back()
    {
        PlaySound();
        options?.SetActive(false);
        MainMenu?.SetActive(true);
        helpScreen?.SetActive(false);
    }

    [EventCallable]
    public void btn_Exit()
    {
        PlaySound();
        exit_Panel?.SetActive(true);
        MainMenu?.SetActive(false);
    }

    [EventCallable]
    public void btn_Exit_Yes()
    {
        PlaySound();
        Engine.GetService<IAppServices>()?.Quit();
    }

    [EventCallable]
    public void btn_Exit_No()
    {
        PlaySound();
        exit_Panel?.SetActive(false);
        MainMenu?.SetActive(true);
    }

    [EventCallable]
    public void btn_More_Fun()
    {
        PlaySound();
        Engine.GetService<IAppServices>()?.OpenUrl(moreGamesUrl);
    }

    [EventCallable]
    public void btn_RateUs()
    {
        PlaySound();
        Engine.GetService<IAppServices>()?.OpenUrl(rateUrl);
    }

    /// <summary>Starts level 10 whether it is open or not; the load takes effect after this frame, with the level stored.</summary>
    [EventCallable]
    public void free()
    {
        Engine.GetService<SceneManager>()?.LoadScene(LoadingScene);
        Preference.Instance.Level = FreeLevel;
    }
}
