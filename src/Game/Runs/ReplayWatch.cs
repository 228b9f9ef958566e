using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.Timing;
using Platform.UI;
using Varnel;

/// <summary>
/// Watching a kept run in the window: the recording's level is loaded into the running game with the recording's
/// seed, the replay reader is the only input that reaches the game and gives every frame its recorded length, and
/// a small "REPLAY" mark sits over the picture (it also keeps clicks off the level's buttons). When the level ends,
/// the final state hash is held to the recorded one and the mark says whether they match. ESC (or the pause or
/// back control) leaves for the main menu at any time. Nothing of the watch counts as play: no best time, no
/// progress, no recording.
/// </summary>
public sealed class ReplayWatch : IEngineSystem, IInputDevice
{
    public const string MarkName = "Replay Mark";

    private readonly Engine _engine;
    private readonly ReplayDevice _device;
    private readonly int _levelBefore;
    private readonly Difficulty? _difficultyBefore;
    private readonly (AimMode Aim, bool DoorAssist) _controlsBefore;
    private readonly Dictionary<string, AxisSettings> _smoothingBefore;
    private SceneObject? _mark;
    private UiText? _status;
    private bool _playing = true;
    private bool _begun;

    private ReplayWatch(Engine engine, RunRecording recording)
    {
        _engine = engine;
        Recording = recording;
        _device = new ReplayDevice(engine, recording);
        _levelBefore = Preference.For(engine).Level;
        _difficultyBefore = engine.GetService<SettingsService>()?.RunDifficulty;
        var controls = ControlOptions.For(engine);
        _controlsBefore = (controls.Aim, controls.DoorAssist);
        _smoothingBefore = new Dictionary<string, AxisSettings>(engine.Input.Smoothing, StringComparer.Ordinal);
    }

    public RunRecording Recording { get; }

    public LevelRun? Run { get; private set; }

    /// <summary>Whether the watched run ended in the recorded state: null until it has ended.</summary>
    public bool? SameState { get; private set; }

    /// <summary>The frames of the recording played so far.</summary>
    public int FramesPlayed => _device.FramesPlayed;

    public static ReplayWatch? Of(Engine engine) => engine.GetService<ReplayWatch>();

    /// <summary>
    /// Starts watching the replay file; returns null, or the reason it cannot be watched (a damaged file, one of
    /// another game version, a level that no longer loads) for the screen.
    /// </summary>
    public static string? Start(Engine engine, string path)
    {
        var loader = engine.RequireService<SceneLoader>();
        RunRecording recording;
        CustomLevel? custom = null;
        try
        {
            recording = RunRecording.Load(path, GameVersion.Of(loader.ContentRoot));
            if (recording.CustomName.Length > 0)
                custom = CustomLevel.FromText(recording.CustomName, recording.CustomText, $"{recording.CustomName}{LevelExpander.Extension} (in the replay)", null, loader.ContentRoot);
        }
        catch (ReplayFileException ex)
        {
            return $"This best run cannot be watched: {ex.Message}.";
        }
        catch (SceneDataException ex)
        {
            return $"This best run cannot be watched: its level does not load ({ex.Message}).";
        }
        if (Of(engine) is { } running) running.Leave(toMenu: false);
        var watch = new ReplayWatch(engine, recording);
        engine.SetService(watch);
        engine.AddSystem(watch);
        CustomLevelSlot.Of(engine)!.Current = custom;
        if (custom is null) Preference.For(engine).Level = recording.Level;
        // The run plays at the difficulty it was recorded at, whatever the setting says now.
        engine.GetService<SettingsService>()?.PlayThisRunAt(recording.Difficulty);
        var play = LevelPlay.Of(engine)!;
        play.NextSeed = recording.Seed;
        play.Records = false;
        if (BestTimes.Of(engine) is { } best) best.Watching = true;
        engine.Input.AddDevice(watch);
        engine.Input.Exclusive = watch;
        FramePacer.For(engine).Source = () => watch.NextFrame();
        return null;
    }

    private float? NextFrame()
    {
        // The frame that loads the level is the recording's first: it takes that frame's length and input. (A
        // button pressed between frames starts the watch; the frame already timed by the clock must not load it.)
        if (!_begun)
        {
            _begun = true;
            _engine.AtNextFrameStart(Begin);
        }
        if (_playing && _device.NextFrame(out float delta)) return delta;
        _playing = false;
        return null;
    }

    private void Begin()
    {
        var scenes = _engine.RequireService<SceneManager>();
        try
        {
            scenes.LoadNow(CustomLevelSlot.GameplayScene);
        }
        catch (SceneDataException ex)
        {
            _engine.Log.Error($"The best run cannot be watched: {ex.Message}");
            Leave(toMenu: true);
            return;
        }
        if (Recording.God) LevelPlay.MakePlayersUnhurtable(_engine);
        Run = LevelPlay.Of(_engine)!.Run;
        if (Run is not null) Run.Ended += Ended;
        ShowMark();
    }

    private void Ended(LevelRun run)
    {
        SameState = LevelPlay.Of(_engine)!.FinalStateHash == Recording.FinalStateHash;
        // What follows the end is no longer the recording's: the game stands still under the mark.
        _playing = false;
        var text = SameState == true
            ? "Replay over: the game ended in the recorded state. ESC to leave."
            : "Replay over, but the game ended in another state than its recording. ESC to leave.";
        if (_status is not null) _status.Text = text;
        _engine.Log.Info($"Watched best run: {run.Summary}; {(SameState == true ? "the final state matches the recording" : "the final state differs from the recording")}.");
    }

    SystemStages IEngineSystem.Stages => SystemStages.FrameEnd;

    void IEngineSystem.FrameEnd()
    {
        var input = _engine.Input;
        if (input.GetOutsideButtonDown(InputNames.Cancel) || input.GetOutsideButtonDown(InputNames.Pause)) Leave(toMenu: true);
    }

    void IInputDevice.Poll(InputState state, float unscaledDelta)
    {
        if (_playing) _device.Poll(state, unscaledDelta);
    }

    /// <summary>Ends the watch: the live input and the clock are back, the level chosen before is selected again.</summary>
    public void Leave(bool toMenu)
    {
        _playing = false;
        var input = _engine.Input;
        if (input.Exclusive == this) input.Exclusive = null;
        input.RemoveDevice(this);
        FramePacer.For(_engine).Source = null;
        // The player's own feel of the axes is back.
        foreach (var (axis, _) in Recording.Smoothing) input.Configure(axis, _smoothingBefore.GetValueOrDefault(axis, AxisSettings.Default));
        if (Run is not null) Run.Ended -= Ended;
        _engine.RemoveSystem(this);
        if (_engine.GetService<ReplayWatch>() == this) _engine.RemoveService<ReplayWatch>();
        if (CustomLevelSlot.Of(_engine) is { } slot) slot.Current = null;
        Preference.For(_engine).Level = _levelBefore;
        _engine.GetService<SettingsService>()?.PlayThisRunAt(_difficultyBefore);
        var controls = ControlOptions.For(_engine);
        (controls.Aim, controls.DoorAssist) = _controlsBefore;
        controls.ApplyTo(_engine);
        var play = LevelPlay.Of(_engine)!;
        play.Records = true;
        if (BestTimes.Of(_engine) is { } best) best.Watching = false;
        _engine.Destroy(_mark);
        _mark = null;
        if (toMenu) _engine.GetService<SceneManager>()?.LoadScene(GameManager.MainMenuScene);
    }

    /// <summary>The mark lives outside the level's scene, so the game's state (and its hash) is the recording's.</summary>
    private void ShowMark()
    {
        var root = _engine.CreateObject(MarkName);
        _engine.KeepAcrossLoads(root);
        root.AddComponent<Canvas>().SortOrder = 100;
        var veil = root.AddComponent<UiPanel>();
        veil.AnchorMin = Vector2.Zero;
        veil.AnchorMax = Vector2.One;
        veil.OffsetMin = veil.OffsetMax = Vector2.Zero;
        veil.RaycastTarget = true;
        veil.BackOnCancel = false;
        Text(root, "Label", "REPLAY", new Vector2(0.5f, 1), new Vector2(-90, -52), new Vector2(90, -14), 30, new Color(0.94f, 0.3f, 0.25f));
        _status = Text(root, "Status", $"Watching the best run: {Recording.Summary}. ESC to leave.", new Vector2(0.5f, 0), new Vector2(-620, 14), new Vector2(620, 44), 20, new Color(0.93f, 0.95f, 0.98f));
        _mark = root;
    }

    private UiText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 min, Vector2 max, int size, Color colour)
    {
        var obj = _engine.CreateObject(name);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = colour;
        t.RaycastTarget = false;
        t.AnchorMin = t.AnchorMax = anchor;
        t.OffsetMin = min;
        t.OffsetMax = max;
        return t;
    }
}
