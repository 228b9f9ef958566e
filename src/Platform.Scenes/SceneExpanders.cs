namespace Platform.Scenes;

/// <summary>
/// Compact source formats that scene files may pull in with <c>{"expand": "path/file.ext"}</c> in place of an object:
/// the expander registered for the file's extension turns its text into the JSON of one object, which is then built
/// like any other. An expander reports problems in its own text as a <see cref="SceneDataException"/> naming the file
/// and the place in it. Registering an extension again replaces its expander, so start-up code may run more than once.
/// </summary>
public static class SceneExpanders
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Func<SceneExpansion, string>> Expanders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers the expander for files ending in <paramref name="extension"/> (with its dot, e.g. ".level").</summary>
    public static void Register(string extension, Func<SceneExpansion, string> expand)
    {
        if (!extension.StartsWith('.') || extension.Length < 2) throw new ArgumentException($"An extension starts with a dot: '{extension}'.");
        lock (Gate)
        {
            Expanders[extension] = expand;
        }
    }

    internal static bool TryFind(string extension, out Func<SceneExpansion, string> expand)
    {
        lock (Gate)
        {
            return Expanders.TryGetValue(extension, out expand!);
        }
    }
}
