using Platform.Scenes;

namespace Varnel;

/// <summary>
/// The framework's part of an engine's content types: its components and the methods event lists may call (found by
/// their attributes), its layer names and its settings resource. Safe to call more than once.
/// </summary>
public static class VarnelContent
{
    public static void AddTo(ContentTypes types)
    {
        types.AddAssembly(typeof(VarnelContent).Assembly);
        Layers.AddTo(types);
        types.AddResource<Preferences>(Preferences.ResourceName);
    }
}
