using Platform.Input;
using Platform.SceneGraph;
using Platform.Scenes;
using Platform.UI;
using Varnel;

/// <summary>
/// The briefing panel with the selected level's mission text. It closes on its Go button, and as well on the fire
/// control or the confirm control (Enter, the gamepad's A) pressed while it shows. A level restarted at once with
/// the restart control starts without it.
/// </summary>
[SceneComponent]
public sealed class MissionUI : Component
{
    public UiText? txtMission;

    public SceneObject? panelMission;

    /// <summary>One mission text per level, index = level - 1.</summary>
    public string[] missions = [];

    // Fire is an axis: a press is its rise from rest. A trigger already held when the panel opened is no press.
    private bool _fireWasHeld = true;

    protected override void OnStart()
    {
        // A quick restart skips the briefing; so does a watched run, which plays under it otherwise (a click on Go
        // is not in the recording, so nothing in the replay would close it).
        panelMission?.SetActive(!QuickRestart.TakeRestart(Engine) && ReplayWatch.Of(Engine) is null);
        if (CustomLevelSlot.Of(Engine)?.Current is { } custom)
        {
            if (SceneObject.Scene?.Find("Player")?.GetComponent<Subject>() is { } player && Engine.GetService<SceneLoader>() is { } loader)
            {
                foreach (var warning in custom.Weigh(loader.LoadTemplate, player)) Engine.Log.Info($"The level {custom.Name} is unfair here: {warning}", SceneObject);
            }
            if (txtMission is not null) txtMission.Text = BriefingOf(custom);
            return;
        }
        int level = Preference.Instance.Level;
        if (level < 1 || level > missions.Length || txtMission is null) return;
        txtMission.Text = missions[level - 1];
    }

    /// <summary>A player's level has no mission text of ours: its name, and what the checker found unfair in it.</summary>
    public static string BriefingOf(CustomLevel level)
    {
        if (level.Warnings.Count == 0) return $"{level.Title}: a level of your own. Clear the rooms and reach the goal.";
        // The panel holds two lines of warnings; the log has them all.
        var shown = level.Warnings.Take(MostWarningsShown).Select(w => "- " + w);
        var all = level.Warnings.Count > MostWarningsShown ? $" ({level.Warnings.Count} in all: see the log)" : "";
        return $"{level.Title}: the checker warns{all}\n" + string.Join("\n", shown);
    }

    public const int MostWarningsShown = 2;

    protected override void OnUpdate()
    {
        bool fire = Engine.Input.GetAxisRaw(InputNames.Fire1) > 0;
        bool pressed = fire && !_fireWasHeld;
        _fireWasHeld = fire;
        if (panelMission is null || !panelMission.ActiveSelf || Engine.Time.TimeScale == 0) return;
        if (pressed || Engine.Input.GetButtonDown(InputNames.Submit)) btnCloseBriefing();
    }

    [EventCallable]
    public void btnCloseBriefing() => panelMission?.SetActive(false);

    [EventCallable]
    public void btnOpenBriefing() => panelMission?.SetActive(true);
}
