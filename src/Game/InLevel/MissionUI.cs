using Platform.SceneGraph;
using Platform.UI;

/// <summary>The briefing panel with the selected level's mission text.</summary>
public sealed class MissionUI : Component
{
    public UiText? txtMission;

    public SceneObject? panelMission;

    /// <summary>One mission text per level, index = level - 1.</summary>
    public string[] missions = [];

    protected override void OnStart()
    {
        panelMission?.SetActive(true);
        int level = Preference.Instance.Level;
        if (level < 1 || level > missions.Length || txtMission is null) return;
        txtMission.Text = missions[level - 1];
    }

    public void btnCloseBriefing() => panelMission?.SetActive(false);

    public void btnOpenBriefing() => panelMission?.SetActive(true);
}
