using System.Collections;
using Platform.App;
using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The loading screen: loads the gameplay scene in the background behind two bars, a timed one (9 s) and the
/// load's progress, and switches 0.2 s after a black cover once both are full. The wait is put to use: it shows
/// the coming level's mission (from the loaded scene's briefing) and a tip about one weapon or enemy kind of that
/// level. The load bar goes once its load is ready, so what fills on screen is the time still to wait.
/// </summary>
[SceneComponent]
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

    /// <summary>The load bar with its track, hidden once the load is ready.</summary>
    public SceneObject? loadBar;

    public UiText? missionText;
    public UiText? tipText;

    /// <summary>Tips by weapon and enemy kind; the screen picks one whose kind the coming level has.</summary>
    public LoadingTip[] tips = [];

    /// <summary>A mission longer than this many characters is shown on two lines.</summary>
    public const int LineLength = 64;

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
        if (missionText is not null) missionText.Text = "";
        if (tipText is not null) tipText.Text = ChooseTip(Preference.Instance.Level) is { } tip ? "Tip: " + tip : "";
    }

    /// <summary>One of the tips whose kind appears in the level's file, or null when none does.</summary>
    private string? ChooseTip(int level)
    {
        if (Scenes is not { } scenes) return null;
        var file = Path.Combine(scenes.Loader.ContentRoot, "levels", $"level-{level:00}.level");
        if (!File.Exists(file)) return null;
        LevelSource source;
        try
        {
            source = LevelSource.Parse(new SceneExpansion(File.ReadAllText(file), Path.GetFileName(file), scenes.Loader.ContentRoot));
        }
        catch (Exception ex) when (ex is SceneDataException or IOException)
        {
            // The level's own load reports the fault; the wait just goes without a tip.
            return null;
        }
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var room in source.Rooms)
        {
            foreach (var wave in room.Spawners)
            {
                foreach (var (kind, _) in wave.Enemies) kinds.Add(kind);
            }
        }
        foreach (var actor in source.Actors) kinds.Add(actor.Kind);
        foreach (var (weapon, _, _) in source.Weapons) kinds.Add(weapon);
        var fitting = Array.FindAll(tips, t => kinds.Contains(t.Kind) && t.Text.Length > 0);
        return fitting.Length == 0 ? null : fitting[Engine.Random.Range(0, fitting.Length)].Text;
    }

    /// <summary>The briefing's line for the level, once the gameplay scene is built.</summary>
    private void ShowMission()
    {
        if (missionText is null || async?.BuiltRoots is not { } roots) return;
        int level = Preference.Instance.Level;
        foreach (var root in roots)
        {
            if (root.GetComponentInChildren<MissionUI>(includeInactive: true) is not { } briefing) continue;
            if (level >= 1 && level <= briefing.missions.Length) missionText.Text = TwoLines(briefing.missions[level - 1]);
            return;
        }
    }

    /// <summary>Breaks a long line at the space nearest its middle.</summary>
    public static string TwoLines(string text)
    {
        if (text.Length <= LineLength) return text;
        int middle = text.Length / 2;
        for (int d = 0; d < middle; d++)
        {
            if (text[middle + d] == ' ') return text[..(middle + d)] + "\n" + text[(middle + d + 1)..];
            if (text[middle - d] == ' ') return text[..(middle - d)] + "\n" + text[(middle - d + 1)..];
        }
        return text;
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
            ShowMission();
            loadBar?.SetActive(false);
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
