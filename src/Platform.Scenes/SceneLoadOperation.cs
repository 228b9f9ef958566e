using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>
/// A scene loading in the background. The file is read and parsed off the game thread; its objects are built at a
/// frame start on the game thread, and <see cref="Progress"/> then stays at 0.9 until
/// <see cref="AllowSceneActivation"/> is true. The scene becomes active at the next frame start after that,
/// <see cref="Progress"/> turns 1 and <see cref="IsDone"/> true. A file that fails leaves <see cref="Error"/> set and
/// never activates.
/// </summary>
public sealed class SceneLoadOperation
{
    /// <summary>What <see cref="Progress"/> reads while a built scene waits for activation.</summary>
    public const float ReadyProgress = 0.9f;

    internal SceneLoadOperation(SceneListEntry entry, Task<SceneDocument> parsing)
    {
        Entry = entry;
        Parsing = parsing;
    }

    public SceneListEntry Entry { get; }

    public string SceneName => Entry.Name;

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True lets the scene activate as soon as it is ready; set it false right after starting the load to
    /// hold it back.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public string? Error { get; internal set; }

    /// <summary>The scene's objects once built, while they wait for activation (and after); null before. Screens
    /// that wait for the scene may read its configuration here.</summary>
    public IReadOnlyList<SceneObject>? BuiltRoots => Prepared?.Roots;

    /// <summary>The scene once activated.</summary>
    public Scene? Scene { get; internal set; }

    internal Task<SceneDocument> Parsing { get; }

    internal PreparedScene? Prepared { get; set; }

    /// <summary>Real time since the load began, while it is not built yet.</summary>
    internal float Elapsed { get; set; }
}
