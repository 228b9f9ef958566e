using Platform.App;
using Platform.Audio;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

/// <summary>The level buttons: open levels can be started, the others show a lock and, when clicked or pressed,
/// say which level opens them.</summary>
[SceneComponent]
public sealed class LevelSelection : Component
{
    public const string LoadingScene = "LoadingScene";
    public const string LockChild = "lock";

    /// <summary>How long the line about a locked level stays.</summary>
    public const float HintSeconds = 3f;

    /// <summary>One button per level, index = level - 1; each has a child "lock" with an image.</summary>
    public UiButton[] levels = [];

    public Sprite? lockSprite;
    public bool multipleLocks;
    public Sprite[] multipleLockSprite = [];
    public SceneObject? mainMenu;
    public SceneObject? levelSelection;
    public SceneObject? customLevels;
    public AudioClip? BtnClickClip;

    /// <summary>Where a click on a locked level says what opens it; hidden while it says nothing.</summary>
    public UiText? lockedHint;

    [RuntimeState] public AudioSource? srcBtnClick;

    private float _hintUntil;

    protected override void OnStart()
    {
        srcBtnClick = SceneObject.AddComponent<AudioSource>();
        Engine.Time.TimeScale = 1;
        int open = Preference.Instance.LevelUnlock;
        for (int i = 0; i < levels.Length; i++)
        {
            var button = levels[i];
            if (button is null) continue;
            var lockObject = FindChild(button.SceneObject, LockChild);
            if (i > open - 1)
            {
                button.Interactable = false;
                int level = i + 1;
                button.Refused += () => ExplainLock(level);
                if (lockObject?.GetComponent<UiImage>() is { } image) image.Sprite = LockPicture(i);
            }
            else
            {
                button.Interactable = true;
                lockObject?.SetActive(false);
            }
        }
    }

    /// <summary>A level opens when the one before it is finished.</summary>
    public static string LockedText(int level) => $"Finish level {Math.Max(1, level - 1)} to open this";

    private void ExplainLock(int level)
    {
        if (lockedHint is null) return;
        PlaySound();
        lockedHint.Text = LockedText(level);
        lockedHint.SceneObject.SetActive(true);
        _hintUntil = Engine.Time.UnscaledTime + HintSeconds;
    }

    protected override void OnUpdate()
    {
        if (lockedHint is { } hint && hint.SceneObject.ActiveSelf && Engine.Time.UnscaledTime >= _hintUntil) hint.SceneObject.SetActive(false);
    }

    private Sprite? LockPicture(int index)
    {
        if (!multipleLocks) return lockSprite;
        // Indexed by level, not by lock: with five pictures, index 4 gets its own and index 5
        // falls through to the first.
        if (index < multipleLockSprite.Length) return multipleLockSprite[index];
        // A short list of pictures must not leave the remaining levels looking open.
        Engine.Log.Warning($"Level {index + 1} has no lock picture (the list holds {multipleLockSprite.Length}); using the first.", SceneObject);
        return multipleLockSprite.Length > 0 ? multipleLockSprite[0] : lockSprite;
    }

    /// <summary>
    /// Looks at direct children only and returns the first exact name match, or null.
    /// </summary>
    private static SceneObject? FindChild(SceneObject parent, string name)
    {
        foreach (var child in parent.Transform.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
        }
        return null;
    }

    [EventCallable]
    public void btnSelectLevel(int levelNum)
    {
        PlaySound();
        startDialog();
        // A numbered level: the player's own level chosen before is put away.
        if (CustomLevelSlot.Of(Engine) is { } slot) slot.Current = null;
        Preference.Instance.Level = levelNum;
        Engine.GetService<SceneManager>()?.LoadScene(LoadingScene);
    }

    /// <summary>Opens the page of the player's own levels and the kept best runs.</summary>
    [EventCallable]
    public void btnCustomLevels()
    {
        PlaySound();
        levelSelection?.SetActive(false);
        customLevels?.SetActive(true);
    }

    [EventCallable]
    public void btn_back()
    {
        PlaySound();
        mainMenu?.SetActive(true);
        levelSelection?.SetActive(false);
    }

    [EventCallable]
    public void PlaySound()
    {
        foreach (var c in Engine.AllComponents)
        {
            if (c is MainMenuUI menu && menu.IsAlive && menu.SceneObject.Scene == SceneObject.Scene)
            {
                menu.PlaySound();
                return;
            }
        }
    }

    // A static name the game's rules call with no engine in hand: it alone reaches the running one.
#pragma warning disable RS0030
    /// <summary>Shows the platform's activity indicator in its large style.</summary>
    public static void startDialog() => Engine.Current.GetService<IAppServices>()?.ShowActivityIndicator();
#pragma warning restore RS0030
}
