namespace Platform.Resources;

/// <summary>
/// The explicit list of types a resource file may name in its <c>"type"</c>. A resource file can never name a type
/// that is not registered here.
/// </summary>
public static class ResourceRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);

    public static void Register<T>(string typeName) where T : class, new()
    {
        lock (Gate)
        {
            if (ByName.TryGetValue(typeName, out var existing) && existing != typeof(T))
                throw new InvalidOperationException($"Resource type name '{typeName}' is already registered for {existing.FullName}.");
            ByName[typeName] = typeof(T);
        }
    }

    public static bool TryGetType(string typeName, out Type type)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(typeName, out type!);
        }
    }

    public static string? NameOf(Type type)
    {
        lock (Gate)
        {
            foreach (var (name, t) in ByName)
            {
                if (t == type) return name;
            }
            return null;
        }
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (Gate)
            {
                return ByName.Keys.ToArray();
            }
        }
    }
}
