using System.Collections;
using System.Numerics;
using System.Reflection;
using Platform.SceneGraph;

namespace Game.Tests;

/// <summary>
/// Compares two scenes of two engines field by field: objects pairwise in tree order (name, tag, layer, activity,
/// placement), components pairwise by type and order, and every field of every component, its base classes'
/// included (the engine's bookkeeping in <see cref="Component"/> too), but for the few listed in <see cref="Skipped"/>. References into the scene must point at the paired object; records, lists
/// and the engine's own helper objects are compared by their fields.
/// </summary>
internal sealed class SceneComparer
{
    private const int MaxDepth = 8;
    private readonly Dictionary<object, object> _pairs = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(object, object)> _visited = [];
    private readonly List<string> _differences = [];

    public static List<string> Compare(Scene a, Scene b)
    {
        var comparer = new SceneComparer();
        comparer.PairList(a.RootObjects, b.RootObjects, "");
        foreach (var (x, y) in comparer._pairs.ToArray())
        {
            if (x is Component ca) comparer.CompareFields(ca, y, $"{Path(ca.SceneObjectOrNull())}:{ca.GetType().Name}", 0);
        }
        return comparer._differences;
    }

    private void PairList(IReadOnlyList<SceneObject> a, IReadOnlyList<SceneObject> b, string path)
    {
        if (a.Count != b.Count)
        {
            Differ(path, $"{a.Count} objects against {b.Count}");
            return;
        }
        for (int i = 0; i < a.Count; i++) Pair(a[i], b[i], $"{path}/{a[i].Name}");
    }

    private void Pair(SceneObject a, SceneObject b, string path)
    {
        _pairs[a] = b;
        _pairs[a.Transform] = b.Transform;
        Same(path + ".Name", a.Name, b.Name);
        Same(path + ".Tag", a.Tag, b.Tag);
        Same(path + ".Layer", a.Layer, b.Layer);
        Same(path + ".ActiveSelf", a.ActiveSelf, b.ActiveSelf);
        Same(path + ".ActiveInHierarchy", a.ActiveInHierarchy, b.ActiveInHierarchy);
        Same(path + ".IsAlive", a.IsAlive, b.IsAlive);
        Same(path + ".IsDestroyPending", a.IsDestroyPending, b.IsDestroyPending);
        Same(path + ".LocalPosition", a.Transform.LocalPosition, b.Transform.LocalPosition);
        Same(path + ".LocalRotation", a.Transform.LocalRotation, b.Transform.LocalRotation);
        Same(path + ".LocalScale", a.Transform.LocalScale, b.Transform.LocalScale);
        if (a.Components.Count != b.Components.Count)
        {
            Differ(path, $"{a.Components.Count} components against {b.Components.Count}: "
                         + string.Join(", ", a.Components.Select(c => c.GetType().Name)) + " / " + string.Join(", ", b.Components.Select(c => c.GetType().Name)));
        }
        else
        {
            for (int i = 0; i < a.Components.Count; i++)
            {
                if (a.Components[i].GetType() != b.Components[i].GetType()) Differ(path, $"component {i} is {a.Components[i].GetType().Name} against {b.Components[i].GetType().Name}");
                else _pairs[a.Components[i]] = b.Components[i];
            }
        }
        PairList(a.Transform.Children.Select(t => t.SceneObject).ToList(), b.Transform.Children.Select(t => t.SceneObject).ToList(), path);
    }

    private void CompareFields(object a, object b, string path, int depth)
    {
        for (var t = a.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Skipped(f)) continue;
                Value(f.GetValue(a), f.GetValue(b), $"{path}.{f.Name}", depth + 1);
            }
        }
    }

    // The physics library numbers its shapes across the whole process, so two engines never agree. The physics
    // bridge's mirror of a body or collider is its own bookkeeping, dropped at once for a pooled copy and at the next
    // sync for a destroyed one. Reused storage holds nothing beyond its live count, which is a field of its own.
    private static bool Skipped(FieldInfo f) =>
        f.Name == "ShapeId" || f.FieldType.Name is "BodyLink" or "ColliderLink" || f.GetCustomAttribute<ReusedStorageAttribute>() is not null;

    private void Value(object? a, object? b, string path, int depth)
    {
        if (a is null || b is null)
        {
            if (a is not null || b is not null) Differ(path, $"{a ?? "null"} against {b ?? "null"}");
            return;
        }
        if (a.GetType() != b.GetType())
        {
            Differ(path, $"a {a.GetType().Name} against a {b.GetType().Name}");
            return;
        }
        switch (a)
        {
            case SceneObject or Transform or Component:
                if (_pairs.TryGetValue(a, out var paired))
                {
                    if (!ReferenceEquals(paired, b)) Differ(path, $"points at {Describe(a)} against {Describe(b)}");
                }
                else if (_pairs.ContainsKey(b) || Describe(a) != Describe(b))
                {
                    // Outside the scene (a template, a removed object): the same kind of thing in the same state.
                    Differ(path, $"points at {Describe(a)} against {Describe(b)}");
                }
                return;
            case IAsset asset:
                Same(path, asset.Name, ((IAsset)b).Name);
                return;
            case string or Type:
                Same(path, a, b);
                return;
            case Delegate da:
                var db = (Delegate)b;
                Same(path, string.Join(",", da.GetInvocationList().Select(d => d.Method.Name)), string.Join(",", db.GetInvocationList().Select(d => d.Method.Name)));
                return;
        }
        var type = a.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Quaternion) || type == typeof(decimal))
        {
            Same(path, a, b);
            return;
        }
        if (depth > MaxDepth || type.Assembly.GetName().Name == "Jitter2") return;
        if (!type.IsValueType && !_visited.Add((a, b))) return;
        if (a is IList la)
        {
            var lb = (IList)b;
            if (la.Count != lb.Count) Differ(path, $"{la.Count} items against {lb.Count}");
            else for (int i = 0; i < la.Count; i++) Value(la[i], lb[i], $"{path}[{i}]", depth);
            return;
        }
        if (a is IEnumerable ea and not IEnumerator)
        {
            // Sets and dictionaries keyed by identity enumerate in no shared order: their sizes must match.
            int ca = 0, cb = 0;
            foreach (var _ in ea) ca++;
            foreach (var _ in (IEnumerable)b) cb++;
            Same(path + ".Count", ca, cb);
            return;
        }
        CompareFields(a, b, path, depth);
    }

    private void Same<T>(string path, T a, T b)
    {
        if (!Equals(a, b)) Differ(path, $"{a} against {b}");
    }

    private void Differ(string path, string what)
    {
        if (_differences.Count < 40) _differences.Add($"{path}: {what}");
    }

    private static string Describe(object o) => o switch
    {
        SceneObject s => $"{(s.IsTemplate ? "template" : "object")} '{s.Name}' alive {s.IsAlive}",
        Transform t => "transform of " + Describe(t.SceneObject),
        Component c => $"{c.GetType().Name} of {Describe(c.SceneObjectOrNull() ?? SceneObject.CreateTemplate("?"))} destroyed {c.IsDestroyed}",
        _ => o.ToString() ?? "",
    };

    private static string Path(SceneObject? o)
    {
        if (o is null) return "?";
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }
}

internal static class ComponentExtensions
{
    /// <summary>The object a component is attached to, read without throwing for a detached one.</summary>
    public static SceneObject? SceneObjectOrNull(this Component c) =>
        (SceneObject?)typeof(Component).GetField("_sceneObject", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(c);
}
