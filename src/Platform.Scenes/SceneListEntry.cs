namespace Platform.Scenes;

/// <summary>A scene of the build list: its name, its build index (position in the list) and its file.</summary>
public sealed record SceneListEntry(string Name, int BuildIndex, string File);
