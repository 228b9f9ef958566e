using Platform.Input;
using Platform.SceneGraph;
using Platform.UI;

/// <summary>
/// The briefing panel with the selected level's mission text. It closes on its Go button, and as well on the fire
/// control or the confirm control (Enter, the gamepad's A) pressed while it shows. A level restarted at once with
/// the restart control starts without it.
/// </summary>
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
        panelMission?.SetActive(!QuickRestart.TakeRestart(Engine));
        int level = Preference.Instance.Level;
        if (level < 1 || level > missions.Length || txtMission is null) return;
        txtMission.Text = missions[level - 1];
    }

    protected override void OnUpdate()
    {
        bool fire = Engine.Input.GetAxisRaw(InputNames.Fire1) > 0;
        bool pressed = fire && !_fireWasHeld;
        _fireWasHeld = fire;
        if (panelMission is null || !panelMission.ActiveSelf || Engine.Time.TimeScale == 0) return;
        if (pressed || Engine.Input.GetButtonDown(InputNames.Submit)) btnCloseBriefing();
    }

    public void btnCloseBriefing() => panelMission?.SetActive(false);

    public void btnOpenBriefing() => panelMission?.SetActive(true);
}
