using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>
/// Registers the game shell's components under their scene-data names, and the shell methods level event lists may
/// call. Safe to call more than once.
/// </summary>
public static class GameComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<Spikes>(nameof(Spikes));
        ComponentRegistry.Register<Chest>(nameof(Chest));
        ComponentRegistry.Register<ExitZone>(nameof(ExitZone));
        ComponentRegistry.Register<Transparency>(nameof(Transparency));
        ComponentRegistry.Register<GenericParking>(nameof(GenericParking));
        ComponentRegistry.Register<onenable>(nameof(onenable));
        ComponentRegistry.Register<ondisable>(nameof(ondisable));
        ComponentRegistry.Register<EncounterDemo>(nameof(EncounterDemo));
        CallableRegistry.Register<EncounterDemo>(nameof(EncounterDemo.Finish), static d => d.Finish());
    }
}
