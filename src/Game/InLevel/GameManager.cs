using System.Collections;
using System.Globalization;
using Platform.Audio;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;
using Varnel;

/// <summary>
/// Runs one level of the gameplay scene: the fade-in, the player at the level's start point, the health bar, game
/// over, the progress rules at completion, and the buttons of the gameplay, pause, game-over and level-complete
/// panels. Pause stops scaled time; every way out of the level sets it back to 1.
/// </summary>
[SceneComponent]
public sealed class GameManager : Component
{
    public const string LoadingScene = "LoadingScene";
    public const string MainMenuScene = "mainMenu";

    /// <summary>Levels a completion can open at most.</summary>
    public const int LastLevel = 20;

    /// <summary>Health that fills the bar; a fixed number, not the actor's maximum.</summary>
    public const float FullHealth = 100f;

    /// <summary>Vertical offsets of the saved banner's slide, from below the screen to above it.</summary>
    public const float BannerTop = 400f;
    public const float BannerBottom = -400f;

    public SceneObject? pnGamePlay;
    public SceneObject? pnPause;
    public SceneObject? pnGameOver;
    public SceneObject? pnLevelComplete;
    public SceneObject? pnPleaseWait;
    public SceneObject? nextButton;
    public SceneObject? btnReplay;
    public SceneObject? execBase;
    public SceneObject? driveControls;
    public MissionUI? mUI;
    public AudioClip? levelCompletSound;
    public LevelManager? levelManager;

    /// <summary>Set by level data once the level is won: game over then shows nothing and pause does not pause.</summary>
    public bool isCompleted;

    public bool isOver;

    [RuntimeState] public bool over;

    [RuntimeState] public float myhell;

    public AudioClip? buttonClick;
    public AudioSource? audioSource;
    public UiImage? blkScreen;
    public UiImage? saved;
    public UiImage? health;
    public Subject? ply;
    public bool levelselectioncheck;
    public SceneObject[] completeTrigger = [];
    public Transform? player;
    public Transform[] newPos = [];

    private int _levelPlayed;
    private bool _progressApplied;
    private bool _completed;

    /// <summary>The level this run of the scene plays, as it stood when the level started.</summary>
    public int LevelPlayed => _levelPlayed;

    /// <summary>The player's own level this run of the scene plays instead of a numbered one, if any.</summary>
    public CustomLevel? Custom { get; private set; }

    /// <summary>Whether <see cref="LevelComplete"/> has run in this run of the scene: the level was won.</summary>
    public bool HasCompleted => _completed;

    protected override void OnCreate() => over = false;

    protected override void OnStart()
    {
        var progress = Preference.Instance;
        levelselectioncheck = false;
        startblackScreen();
        AudioListener.Pause = false;
        Engine.Log.Info(progress.Level.ToString(CultureInfo.InvariantCulture), SceneObject);
        _levelPlayed = progress.Level;
        if (CustomLevelSlot.Of(Engine)?.Current is { } custom && SceneObject.Scene?.FindPath(CustomLevel.RootName + "/Start") is { } customStart)
        {
            // A player's level keeps the numbered levels' progress as it is: nothing to open, nothing to switch off.
            Custom = custom;
            if (player is not null) player.Position = customStart.Transform.Position;
            levelManager ??= FindInScene<LevelManager>();
            return;
        }
        if (!PlacePlayer(progress.Level)) return;
        if (progress.LevelUnlock != 1)
        {
            for (int i = 0; i <= progress.LevelUnlock - 2; i++)
            {
                if (i >= completeTrigger.Length) break;
                completeTrigger[i]?.SetActive(false);
            }
        }
        levelManager ??= FindInScene<LevelManager>();
    }

    private bool PlacePlayer(int level)
    {
        if (level < 1 || level > newPos.Length)
        {
            Engine.Log.Error($"Level {level} has no start point (the manager holds {newPos.Length}).", SceneObject);
            return false;
        }
        if (player is not null && newPos[level - 1] is { } start) player.Position = start.Position;
        return true;
    }

    protected override void OnUpdate()
    {
        // A player that is gone reads as no player: nothing to show and no game over to run.
        if (!Exists(ply)) return;
        myhell = ply!.Stats.Health.Actual / FullHealth;
        if (health is not null) health.FillAmount = myhell;
        // Death is at the actor's minimum health, which need not be 0.
        if ((myhell <= 0 || ply.IsDead) && !over)
        {
            over = true;
            GameOver();
        }
    }

    [EventCallable]
    public void GameOver()
    {
        if (isOver) return;
        isOver = true;
        Engine.Log.Info("Game Over Fun", SceneObject);
        if (!isCompleted) StartRoutine(ShowGameOver());
    }

    private IEnumerator ShowGameOver()
    {
        yield return Wait.Seconds(0);
        OvraSDK.instance.ShowRewardedVideo();
        pnGameOver?.SetActive(true);
        pnGamePlay?.SetActive(false);
    }

    [EventCallable]
    public void LevelComplete()
    {
        var progress = Preference.Instance;
        _completed = true;
        Engine.Log.Info("levelcomplete", SceneObject);
        if (Custom is not null)
        {
            nextButton?.SetActive(false);
            return;
        }
        if (progress.Level > 18) nextButton?.SetActive(false);
        Engine.Log.Info(progress.LevelUnlock.ToString(CultureInfo.InvariantCulture), SceneObject);
        Engine.Log.Info(progress.Level.ToString(CultureInfo.InvariantCulture), SceneObject);
        // A goal can fire more than once; one finished run opens one level.
        if (!_progressApplied && progress.Level == progress.LevelUnlock && progress.LevelUnlock < LastLevel)
        {
            _progressApplied = true;
            Engine.Log.Info("prefs", SceneObject);
            progress.LevelUnlock += 1;
            progress.Level += 1;
        }
        PlaySavedBanner();
    }

    private void PlaySavedBanner()
    {
        if (saved is not { } banner) return;
        banner.SceneObject.SetActive(true);
        Engine.Tweens.To(banner, () => VerticalOffset(banner), y => SetVerticalOffset(banner, y), BannerTop, 1f).OnComplete(() =>
        {
            banner.SceneObject.SetActive(false);
            Engine.Tweens.To(banner, () => VerticalOffset(banner), y => SetVerticalOffset(banner, y), BannerBottom, 0f);
        });
    }

    /// <summary>An element's local vertical position: the centre of its rectangle's offsets.</summary>
    public static float VerticalOffset(UiElement e) => (e.OffsetMin.Y + e.OffsetMax.Y) / 2;

    public static void SetVerticalOffset(UiElement e, float y)
    {
        float half = (e.OffsetMax.Y - e.OffsetMin.Y) / 2;
        e.OffsetMin = e.OffsetMin with { Y = y - half };
        e.OffsetMax = e.OffsetMax with { Y = y + half };
    }

    [EventCallable]
    public void blackScreen()
    {
        if (blkScreen is not { } black) return;
        black.Alpha = 0;
        black.SceneObject.SetActive(true);
        Engine.Tweens.Alpha(black, 1, 1f).OnComplete(() =>
            Engine.Tweens.Alpha(black, 0, 1f).SetDelay(0.5f).OnComplete(() => black.SceneObject.SetActive(false)));
    }

    [EventCallable]
    public void startblackScreen()
    {
        if (blkScreen is not { } black) return;
        black.Alpha = 1;
        black.SceneObject.SetActive(true);
        Engine.Tweens.Alpha(black, 0, 1f).SetDelay(0.5f).OnComplete(() => black.SceneObject.SetActive(false));
    }

    [EventCallable]
    public void btn_pause()
    {
        OvraSDK.instance.ShowVideo();
        if (isCompleted) return;
        pnGamePlay?.SetActive(false);
        pnPause?.SetActive(true);
        Engine.Time.TimeScale = 0;
    }

    [EventCallable]
    public void btn_resume()
    {
        Engine.Time.TimeScale = 1;
        pnGamePlay?.SetActive(true);
        pnPause?.SetActive(false);
        if (FindInScene<AudioListener>(includeDisabled: true) is { } listener) listener.Enabled = true;
    }

    [EventCallable]
    public void btn_Next()
    {
        Engine.Time.TimeScale = 1;
        // From the level just played, not from the stored one: completing the newest level has raised that already.
        int levels = levelManager?.Levels.Length ?? 0;
        if (_levelPlayed < levels) Preference.Instance.Level = _levelPlayed + 1;
        Scenes?.LoadScene(LoadingScene);
    }

    [EventCallable]
    public void btn_Replay()
    {
        Engine.Time.TimeScale = 1;
        Scenes?.LoadScene(LoadingScene);
    }

    [EventCallable]
    public void btn_MainMenu()
    {
        StartRoutine(ReturnToMainMenu());
        Engine.Time.TimeScale = 1;
    }

    private IEnumerator ReturnToMainMenu()
    {
        pnPleaseWait?.SetActive(true);
        Engine.Time.TimeScale = 1;
        yield return Wait.Seconds(0.5f);
        Scenes?.LoadScene(MainMenuScene);
    }

    [EventCallable]
    public void btn_moreFun() => PlayClick();

    [EventCallable]
    public void btn_rate_Now() => PlayClick();

    /// <summary>For level data: marks the level won (or not).</summary>
    [EventCallable]
    public void SetCompleted(bool completed) => isCompleted = completed;

    private void PlayClick()
    {
        if (audioSource is not null && buttonClick is not null) audioSource.PlayOneShot(buttonClick);
    }

    private SceneManager? Scenes => Engine.GetService<SceneManager>();

    private T? FindInScene<T>(bool includeDisabled = false) where T : Component
    {
        foreach (var c in Engine.AllComponents)
        {
            if (c is T found && found.IsAlive && found.SceneObject.Scene == SceneObject.Scene && (includeDisabled || found.IsActiveAndEnabled)) return found;
        }
        return null;
    }
}
