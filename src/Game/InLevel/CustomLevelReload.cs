using System.Numerics;
using Platform.Input;
using Platform.Maths;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;
using Varnel;

/// <summary>
/// Live reload of a player's level: the reload control (F5 unless rebound) reads the level's file again and, when it
/// loads, restarts the level from it at once with the camera where it was, logging what changed (rooms, enemies,
/// pick-ups). A file that no longer loads leaves the level running as it is and shows why (file, line, problem) at
/// the top of the screen. A reloaded play is practice: it sets no best time.
/// </summary>
[SceneComponent]
public sealed class CustomLevelReload : Component
{
    public const string ProblemName = "Reload Problem";

    private static readonly Color ProblemColour = new(0.96f, 0.45f, 0.4f);

    private UiText? _problem;
    private SceneObject? _problemRoot;

    /// <summary>What the last reload that failed said; empty when none did.</summary>
    public string Problem => _problem?.Text ?? "";

    protected override void OnStart()
    {
        // The camera of the play before the reload carries over; it then follows the player from there.
        if (CustomLevelSlot.Of(Engine) is { HeldCamera: { } held } slot)
        {
            slot.HeldCamera = null;
            if (Camera.Main(Engine) is { } camera)
            {
                camera.Transform.Position = held.Position;
                camera.Transform.Rotation = held.Rotation;
            }
        }
    }

    protected override void OnDestroy() => Engine.Destroy(_problemRoot);

    protected override void OnUpdate()
    {
        if (!Engine.Input.GetButtonDown(InputNames.ReloadLevel) || ReplayWatch.Of(Engine) is not null) return;
        if (CustomLevelSlot.Of(Engine) is not { Current: { FilePath: { } path } current } slot) return;
        CustomLevel reloaded;
        try
        {
            reloaded = CustomLevel.Load(path, Engine.RequireService<SceneLoader>().ContentRoot);
        }
        catch (SceneDataException ex)
        {
            Engine.Log.Error($"The level {current.Name} was not reloaded; it plays on as it was: {ex.Message}", SceneObject);
            ShowProblem($"Not reloaded: {ex.Message}");
            return;
        }
        Engine.Log.Info($"Reloaded the level {reloaded.Name} from {path}: {reloaded.ChangesFrom(current)}.", SceneObject);
        slot.Current = reloaded;
        if (Camera.Main(Engine) is { } camera) slot.HeldCamera = (camera.Transform.Position, camera.Transform.Rotation);
        if (LevelPlay.Of(Engine) is { } play) play.NextIsReload = true;
        Engine.Time.TimeScale = 1;
        var scenes = Engine.RequireService<SceneManager>();
        scenes.LoadScene(scenes.ActiveSceneBuildIndex);
    }

    private void ShowProblem(string text)
    {
        if (_problem is null)
        {
            // Kept outside the level's scene, so the game's state (and a replay's hash) is not touched by it.
            var canvas = Engine.CreateObject(ProblemName);
            Engine.KeepAcrossLoads(canvas);
            _problemRoot = canvas;
            canvas.AddComponent<Canvas>().SortOrder = 50;
            var line = Engine.CreateObject("Text");
            line.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            _problem = line.AddComponent<UiText>();
            _problem.FontSize = 18;
            _problem.Color = ProblemColour;
            _problem.RaycastTarget = false;
            _problem.AnchorMin = _problem.AnchorMax = new Vector2(0.5f, 0);
            _problem.OffsetMin = new Vector2(-620, 64);
            _problem.OffsetMax = new Vector2(620, 98);
        }
        _problem.Text = text;
    }
}
