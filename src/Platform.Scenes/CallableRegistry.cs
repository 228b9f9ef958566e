using Platform.SceneGraph;

namespace Platform.Scenes;

/// <summary>
/// The explicit list of methods that scene event lists may call, by target type and name. Targets are component
/// types or <see cref="SceneObject"/> itself; an argument, when there is one, is an int, float, string or bool.
/// Scene data can never call a method that is not registered here. Registering the same name again replaces it,
/// so start-up code may run more than once.
/// </summary>
public static class CallableRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<(Type, string), SceneCallable> Callables = [];

    public static void Register<T>(string method, Action<T> action) where T : class =>
        Add(new SceneCallable(typeof(T), method, null, (target, _) => action((T)target)));

    public static void Register<T, TArg>(string method, Action<T, TArg> action) where T : class
    {
        if (typeof(TArg) != typeof(int) && typeof(TArg) != typeof(float) && typeof(TArg) != typeof(string) && typeof(TArg) != typeof(bool))
            throw new ArgumentException($"Event calls take an int, float, string or bool argument, not {typeof(TArg).Name}.");
        Add(new SceneCallable(typeof(T), method, typeof(TArg), (target, arg) => action((T)target, (TArg)arg!)));
    }

    public static bool IsRegistered(Type targetType, string method) => TryFind(targetType, method, out _);

    /// <summary>Names callable on the type, including those registered for its base types.</summary>
    public static IReadOnlyList<string> MethodsOf(Type targetType)
    {
        lock (Gate)
        {
            return Callables.Keys.Where(k => k.Item1.IsAssignableFrom(targetType)).Select(k => k.Item2).Distinct().Order(StringComparer.Ordinal).ToArray();
        }
    }

    internal static bool TryFind(Type targetType, string method, out SceneCallable callable)
    {
        lock (Gate)
        {
            for (var t = targetType; t is not null; t = t.BaseType)
            {
                if (Callables.TryGetValue((t, method), out callable!)) return true;
            }
        }
        callable = null!;
        return false;
    }

    private static void Add(SceneCallable callable)
    {
        if (typeof(SceneObject) != callable.TargetType && !typeof(Component).IsAssignableFrom(callable.TargetType))
            throw new ArgumentException($"Event calls target components or scene objects, not {callable.TargetType.Name}.");
        if (string.IsNullOrWhiteSpace(callable.Method)) throw new ArgumentException("A callable needs a method name.");
        lock (Gate)
        {
            Callables[(callable.TargetType, callable.Method)] = callable;
        }
    }
}
