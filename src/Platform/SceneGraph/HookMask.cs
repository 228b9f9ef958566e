/*
 * Works out by reflection which of the three frame hooks a component type overrides and packs them
 * into flags; `Of` computes a type's mask on first request and answers from the cache afterwards.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.SceneGraph;

/// <summary>Which hooks a component type overrides, so the frame loop skips the ones it doesn't.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    PhysicsStep = 2,
    LateUpdate = 4,
}

internal static class HookMasks
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    /// <summary>
    /// Racing threads may both run `Compute`, which is harmless because the mask depends only on
    /// the type.
    /// </summary>
    public static HookMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookMask Compute(Type type)
    {
        HookMask mask = HookMask.None;
        if (Overrides(type, nameof(Component.OnUpdate))) mask |= HookMask.Update;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) mask |= HookMask.PhysicsStep;
        if (Overrides(type, nameof(Component.OnLateUpdate))) mask |= HookMask.LateUpdate;
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override inherited from an intermediate base class counts, but a `new` method that
        // merely hides the hook has itself as base definition and doesn't.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
