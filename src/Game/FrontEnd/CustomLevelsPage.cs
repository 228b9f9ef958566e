using System.Globalization;
using System.Numerics;
using Platform.Maths;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;

/// <summary>
/// The level selection's "Custom levels" page. On the left, the player's own levels: every <c>*.level</c> file of the
/// data folder's <c>levels</c> folder, sorted by name, each with its name line and best time, to play, and to watch
/// its best run where one is kept. On the right, the numbered levels whose best run is kept, to watch. A level file
/// is checked when it is opened; what stops it (file, line, problem) is shown at the foot of the page, and so is a
/// best run that cannot be watched. The rows are built afresh each time the page opens.
/// </summary>
[SceneComponent]
public sealed class CustomLevelsPage : Component
{
    public const int MaxRows = 9;

    private const float RowPitch = 46f;
    private const float Top = 190f;

    private static readonly Color PlayColour = new(0.18f, 0.43f, 0.29f);
    private static readonly Color WatchColour = new(0.18f, 0.29f, 0.43f);
    private static readonly Color ErrorColour = new(0.96f, 0.45f, 0.4f);
    private static readonly Color TextColour = new(0.91f, 0.93f, 0.96f);

    public SceneObject? levelSelection;

    private SceneObject? _rows;
    private UiText? _status;

    /// <summary>The levels listed now, top to bottom.</summary>
    public IReadOnlyList<CustomLevelEntry> Entries { get; private set; } = [];

    /// <summary>The Play button of each listed level, top to bottom.</summary>
    public List<UiButton> PlayButtons { get; } = [];

    /// <summary>The Watch best buttons, the player's levels first and then the numbered ones.</summary>
    public List<UiButton> WatchButtons { get; } = [];

    /// <summary>What the foot of the page says now (a level that does not load, a run that cannot be watched).</summary>
    public string Status => _status?.Text ?? "";

    protected override void OnEnable() => Build();

    private void Build()
    {
        Engine.Destroy(_rows);
        PlayButtons.Clear();
        WatchButtons.Clear();
        _rows = Engine.CreateObject("Rows");
        _rows.Transform.SetParent(Transform, worldPositionStays: false);
        var best = BestTimes.Of(Engine);
        var dataDir = best?.DataDirectory ?? Engine.GetService<SettingsService>()?.DataDirectory;
        Entries = dataDir is null ? [] : CustomLevelEntry.List(dataDir);

        var folder = dataDir is null ? "the data folder's levels folder" : Path.Combine(dataDir, CustomLevel.Folder);
        AddText("Your levels", "Your levels", new Vector2(-330, Top + 40), new Vector2(560, 34), 26, TextAlignment.Left, TextColour);
        if (Entries.Count == 0)
            AddText("None", $"No levels yet: put .level files in {folder} (see LEVELS.md).", new Vector2(-330, Top), new Vector2(560, 30), 18, TextAlignment.Left, TextColour);
        for (int i = 0; i < Entries.Count && i < MaxRows; i++)
        {
            var entry = Entries[i];
            float y = Top - i * RowPitch;
            var key = BestTimes.KeyOf(entry.Name);
            AddText($"Level {i + 1}", $"{entry.Title}  ·  {Time(best?.Best(key))}", new Vector2(-400, y), new Vector2(420, 36), 20, TextAlignment.Left, TextColour);
            var play = AddButton($"Play {i + 1}", "Play", new Vector2(-130, y), new Vector2(100, 38), PlayColour);
            play.Clicked += () => Play(entry);
            PlayButtons.Add(play);
            if (best is not null && File.Exists(best.ReplayPath(key))) AddWatch($"Watch {entry.Name}", new Vector2(-20, y), best.ReplayPath(key));
        }
        if (Entries.Count > MaxRows) AddText("More", $"... and {Entries.Count - MaxRows} more in {folder}", new Vector2(-330, Top - MaxRows * RowPitch), new Vector2(560, 30), 18, TextAlignment.Left, TextColour);

        AddText("Best runs", "Best runs", new Vector2(330, Top + 40), new Vector2(500, 34), 26, TextAlignment.Left, TextColour);
        int row = 0;
        for (int level = 1; level <= GameManager.LastLevel && best is not null && row < MaxRows; level++)
        {
            var key = BestTimes.KeyOf(level);
            if (!File.Exists(best.ReplayPath(key))) continue;
            float y = Top - row++ * RowPitch;
            AddText($"Best {level}", string.Create(CultureInfo.InvariantCulture, $"Level {level}  ·  {Time(best.Best(key))}"), new Vector2(300, y), new Vector2(300, 36), 20, TextAlignment.Left, TextColour);
            AddWatch($"Watch level {level}", new Vector2(500, y), best.ReplayPath(key));
        }
        if (row == 0) AddText("No runs", "Win a level to keep its best run here.", new Vector2(330, Top), new Vector2(500, 30), 18, TextAlignment.Left, TextColour);
        _status = AddText("Status", "", new Vector2(0, -240), new Vector2(1200, 60), 18, TextAlignment.Center, ErrorColour);
    }

    private static string Time(double? seconds) =>
        seconds is { } s ? string.Create(CultureInfo.InvariantCulture, $"best {s:0.0} s") : "no best time yet";

    private void AddWatch(string name, Vector2 at, string replay)
    {
        var watch = AddButton(name, "Watch best", at, new Vector2(150, 38), WatchColour);
        watch.Clicked += () => Watch(replay);
        WatchButtons.Add(watch);
    }

    /// <summary>Checks the level and plays it through the loading screen; a level that does not load says why here.</summary>
    public void Play(CustomLevelEntry entry)
    {
        var loader = Engine.RequireService<SceneLoader>();
        CustomLevel level;
        try
        {
            level = CustomLevel.Load(entry.Path, loader.ContentRoot);
        }
        catch (SceneDataException ex)
        {
            ShowProblem($"{entry.Name}{LevelExpander.Extension} does not load: {ex.Message}");
            return;
        }
        CustomLevelSlot.Of(Engine)!.Current = level;
        Engine.Log.Info($"Playing the custom level {level.Name} ({level.Title}): {level.Counts}.", SceneObject);
        LevelSelection.startDialog();
        Engine.GetService<SceneManager>()?.LoadScene(LevelSelection.LoadingScene);
    }

    public void Watch(string replay)
    {
        if (ReplayWatch.Start(Engine, replay) is { } problem) ShowProblem(problem);
    }

    private void ShowProblem(string problem)
    {
        if (_status is not null) _status.Text = problem;
        Engine.Log.Warning(problem, SceneObject);
    }

    [EventCallable]
    public void btn_back()
    {
        levelSelection?.SetActive(true);
        SceneObject.SetActive(false);
    }

    private UiButton AddButton(string name, string label, Vector2 at, Vector2 size, Color colour) =>
        PanelBuilder.Button(Engine, _rows!, name, label, at, size, colour);

    private UiText AddText(string name, string text, Vector2 at, Vector2 size, int fontSize, TextAlignment alignment, Color colour) =>
        PanelBuilder.Text(Engine, _rows!, name, text, at, size, fontSize, alignment, colour);
}
