using Platform.SceneGraph;

/// <summary>A line the loading screen may show about one weapon or enemy kind, named as the level files name it.</summary>
[ConfigRecord]
public sealed class LoadingTip
{
    /// <summary>A weapon ("shotgun") or an enemy kind ("knife-runner").</summary>
    public string Kind = "";

    public string Text = "";
}
