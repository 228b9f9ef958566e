using System.Collections;
using System.Reflection;
using Varnel;

namespace Framework.Tests.Weapons;

/// <summary>
/// Lists the public fields in which a configuration differs from another or from a blank one, so a test can state
/// only the values that matter and still catch a stray change anywhere else.
/// </summary>
internal static class FieldDifferences
{
    public static Dictionary<string, object?> Between<T>(T baseline, T changed) where T : class =>
        Collect<T>(field => !SameValue(field.GetValue(baseline), field.GetValue(changed)), changed);

    /// <summary>Fields that are not zero, false, the first enumeration value, an empty text, list or curve, or null.</summary>
    public static Dictionary<string, object?> FromBlank<T>(T record) where T : class =>
        Collect<T>(field => !IsBlank(field.FieldType, field.GetValue(record)), record);

    private static Dictionary<string, object?> Collect<T>(Func<FieldInfo, bool> differs, T source)
    {
        var result = new Dictionary<string, object?>();
        foreach (var field in typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
        {
            if (differs(field)) result[field.Name] = field.GetValue(source);
        }
        return result;
    }

    private static bool IsBlank(Type type, object? value) => value switch
    {
        string s => s.Length == 0,
        Curve c => c.Keys.Count == 0,
        IList l => l.Count == 0,
        null => !type.IsValueType && type != typeof(string) && !typeof(IList).IsAssignableFrom(type) && type != typeof(Curve),
        _ => type.IsValueType && value.Equals(Activator.CreateInstance(type)),
    };

    private static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (null, _) or (_, null) => false,
        (Curve x, Curve y) => x.Keys.Count == y.Keys.Count && x.Keys.Zip(y.Keys).All(k =>
            k.First.Time == k.Second.Time && k.First.Value == k.Second.Value &&
            k.First.InTangent == k.Second.InTangent && k.First.OutTangent == k.Second.OutTangent),
        (IList x, IList y) => x.Count == y.Count && x.Cast<object?>().Zip(y.Cast<object?>()).All(p => SameValue(p.First, p.Second)),
        _ => a.Equals(b),
    };
}
