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
        if (CustomLevelSlot.Of(Engine)?.Current is { } custom)
        {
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
        if (level.Warnings.Count == 0) return $"{level.Title}\n\nA level of your own. Clear the rooms and reach the goal.";
        return $"{level.Title}\n\nThe checker warns:\n" + string.Join("\n", level.Warnings.Select(w => "- " + w));
    }

    public void btnCloseBriefing() => panelMission?.SetActive(false);

    public void btnOpenBriefing() => panelMission?.SetActive(true);
}
