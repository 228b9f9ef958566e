using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

/// <summary>
/// A zone that loads another scene when an approved object enters: by build index, by name, or the active scene
/// again. The load is asked for at once; <see cref="Delay"/> is kept in the data but not waited for.
/// </summary>
[SceneComponent]
public sealed class ExitZone : Component, ITriggerReceiver
{
    public enum LoadLevelPath
    {
        Index = 0,
        String = 1,
        Restart = 2,
    }

    public int CanTriggerThis;
    public LoadLevelPath LoadType = LoadLevelPath.Index;
    public int GoToLevelIndex;
    public string GoToLevelName = "";
    public float Delay;

    public void OnTriggerEnter(Collider other)
    {
        if (!StaticUtil.LayerMatchTest(CanTriggerThis, other.SceneObject)) return;
        var scenes = Engine.GetService<SceneManager>();
        if (scenes is null)
        {
            Engine.Log.Error("ExitZone: no scene manager is installed, so no scene can be loaded.", SceneObject);
            return;
        }
        switch (LoadType)
        {
            case LoadLevelPath.Restart:
                scenes.LoadScene(scenes.ActiveSceneBuildIndex);
                break;
            case LoadLevelPath.String:
                scenes.LoadScene(GoToLevelName);
                break;
            case LoadLevelPath.Index:
                scenes.LoadScene(GoToLevelIndex);
                break;
        }
    }
}
