using Platform.SceneGraph;

namespace Platform.UI;

/// <summary>Installs the user-interface notifications an engine gives its back end.</summary>
public static class UiModule
{
    public static UiEvents Install(Engine engine)
    {
        if (engine.GetService<UiEvents>() is { } known) return known;
        var events = new UiEvents();
        engine.SetService(events);
        return events;
    }

    extension(Engine engine)
    {
        /// <summary>User-interface notifications for the back end.</summary>
        public UiEvents Ui => engine.RequireService<UiEvents>();
    }
}
