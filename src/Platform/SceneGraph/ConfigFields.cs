using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.SceneGraph;

/// <summary>
/// The one rule for which fields are configuration: public instance fields that are neither read-only, nor
/// delegates, nor marked <see cref="RuntimeStateAttribute"/>. Scene data sets them, copies of a template take them
/// from the template, and everything else starts from the constructor.
/// </summary>
internal static class ConfigFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> All = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> Named = new();
    private static readonly ConcurrentDictionary<Type, HashSet<string>> Runtime = new();

    public static bool IsConfiguration(FieldInfo f) =>
        f.IsPublic && !f.IsStatic && !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType)
        && f.GetCustomAttribute<RuntimeStateAttribute>() is null;

    /// <summary>Every configuration field of the type and its bases, most derived first (a hidden field too).</summary>
    public static FieldInfo[] Of(Type type) => All.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        foreach (var f in Declared(t))
        {
            if (IsConfiguration(f)) list.Add(f);
        }
        return [.. list];
    });

    /// <summary>Configuration fields by name; a field hidden with 'new' resolves to the one the type itself declares.</summary>
    public static Dictionary<string, FieldInfo> ByName(Type type) => Named.GetOrAdd(type, static t =>
    {
        var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in Of(t)) fields.TryAdd(f.Name, f);
        return fields;
    });

    /// <summary>Names of the public fields marked as run-time state, which scene data may not set.</summary>
    public static HashSet<string> RuntimeNames(Type type) => Runtime.GetOrAdd(type, static t =>
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Declared(t))
        {
            if (f.IsPublic && f.GetCustomAttribute<RuntimeStateAttribute>() is not null) names.Add(f.Name);
        }
        return names;
    });

    /// <summary>Every instance field, public or not, declared by the type and its bases up to (not including)
    /// <paramref name="stop"/>, most derived first.</summary>
    public static IEnumerable<FieldInfo> Declared(Type type, Type? stop = null)
    {
        for (var x = type; x is not null && x != typeof(object) && x != stop; x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
        }
    }
}
