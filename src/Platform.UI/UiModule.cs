using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>Installs the user-interface notifications an engine gives its back end.</summary>
public static class UiModule
{
    public static UiEvents Install(Engine engine) =>
        engine.GetOrSetService(static () => new UiEvents());

    extension(Engine engine)
    {
        /// <summary>User-interface notifications for the back end.</summary>
        public UiEvents Ui => engine.RequireService<UiEvents>();
    }
}
