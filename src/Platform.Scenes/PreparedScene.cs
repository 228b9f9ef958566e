using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>A scene built completely into detached objects, waiting to enter the engine.</summary>
internal sealed record PreparedScene(string Label, string? FullPath, string? DeclaredName, IReadOnlyList<SceneObject> Roots);
