using Platform.SceneGraph;

namespace Platform.Diagnostics;

/// <summary>Static access to the running engine's log, for code that has no component at hand.</summary>
// The names the game's rules log through with no engine in hand, so they alone reach the running one.
#pragma warning disable RS0030
public static class Log
{
    public static void Info(string message, SceneObject? context = null) => Engine.Current.Log.Info(message, context);

    public static void Warning(string message, SceneObject? context = null) => Engine.Current.Log.Warning(message, context);

    public static void Error(string message, SceneObject? context = null) => Engine.Current.Log.Error(message, context);
}
