using Platform.Audio;
using Platform.Input;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.UI;

namespace Platform.Headless;

/// <summary>
/// The modules every engine of the game runs with, window or not: input, the audio output, the user interface's
/// notifications and what renderers share. The hosts that need physics, navigation, animation or scenes install
/// those themselves.
/// </summary>
public static class PlatformModules
{
    public static Engine InstallStandard(Engine engine)
    {
        InputModule.Install(engine);
        AudioModule.Install(engine);
        UiModule.Install(engine);
        RenderingModule.Install(engine);
        return engine;
    }

    /// <summary>A new engine with <see cref="InstallStandard"/>'s modules.</summary>
    public static Engine NewEngine(int seed = 0) => InstallStandard(new Engine(seed));
}
