/*
 * Maps names to component types and back, with an execution order per type, all under one lock.
 * Register checks the type and the name before it writes the three maps, so a refused call changes
 * nothing. Lookups report an unknown name or type through their result.
 */
namespace Platform.SceneGraph;

/// <summary>
/// The explicit list of component types that scene data may name, with their first-frame execution order
/// (lower runs first). Scene data can never name a type that is not registered here.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> NameByType = [];
    private static readonly Dictionary<Type, int> Order = [];

    public static void Register<T>(string name, int executionOrder = 0) where T : Component, new() =>
        Register(typeof(T), name, executionOrder);

    public static void Register(Type type, string name, int executionOrder = 0)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type with a parameterless constructor.");
        lock (Gate)
        {
            // Repeating a name for the same type passes and updates its order.
            if (ByName.TryGetValue(name, out var existing) && existing != type)
                throw new InvalidOperationException($"Component name '{name}' is already registered for {existing.FullName}.");
            ByName[name] = type;
            // A type registered as "A" with order 5 and then as "B" resolves from both names, but
            // NameOf gives "B" and the order becomes 0.
            NameByType[type] = name;
            Order[type] = executionOrder;
        }
    }

    public static bool TryGetType(string name, out Type type)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out type!);
        }
    }

    public static string? NameOf(Type type)
    {
        lock (Gate)
        {
            return NameByType.GetValueOrDefault(type);
        }
    }

    public static int ExecutionOrderOf(Type type)
    {
        lock (Gate)
        {
            // An unregistered type gets 0, the same as the default order.
            return Order.GetValueOrDefault(type);
        }
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            lock (Gate)
            {
                // A copy, so callers can enumerate it outside the lock.
                return ByName.Keys.ToArray();
            }
        }
    }
}
