using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.SceneGraph;

/// <summary>
/// Copies an object tree with its components. Configuration fields (public instance fields not marked as run-time
/// state) are copied; references to objects, transforms and components inside the tree point into the copy,
/// references outside it are kept, configuration records are copied by value and assets are shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> RecordFields = new();
    private static readonly FieldInfo EnabledField =
        typeof(Component).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject source)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var copy = CopyTree(source, null, objects);
        var components = new Dictionary<Component, Component>();
        foreach (var (from, to) in objects)
        {
            foreach (var c in from.Components)
            {
                if (c.IsDestroyed) continue;
                var clone = (Component)Activator.CreateInstance(c.GetType())!;
                components[c] = clone;
            }
        }
        var map = new Map(objects, components);
        foreach (var (from, to) in objects)
        {
            foreach (var c in from.Components)
            {
                if (c.IsDestroyed) continue;
                var clone = components[c];
                foreach (var f in FieldsOfComponent(c.GetType())) f.SetValue(clone, map.CloneValue(f.GetValue(c)));
                EnabledField.SetValue(clone, EnabledField.GetValue(c));
                clone.Bind(to);
                to.AddComponentRaw(clone);
            }
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<SceneObject, SceneObject> map)
    {
        var copy = SceneObject.CreateTemplate(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActiveSilently(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (parent is not null) copy.Transform.SetParentDetached(parent);
        map[source] = copy;
        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject.IsAlive) CopyTree(child.SceneObject, copy.Transform, map);
        }
        return copy;
    }

    internal static FieldInfo[] FieldsOfComponent(Type type) => ComponentFields.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType) && f.GetCustomAttribute<RuntimeStateAttribute>() is null)
            .ToArray());

    private static FieldInfo[] FieldsOfRecord(Type type) => RecordFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !typeof(Delegate).IsAssignableFrom(f.FieldType)));
        }
        return list.ToArray();
    });

    private sealed class Map(Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        public object? CloneValue(object? value)
        {
            switch (value)
            {
                case null:
                    return null;
                case string:
                    return value;
                case SceneObject o:
                    return objects.GetValueOrDefault(o, o);
                case Transform t:
                    return objects.TryGetValue(t.SceneObject, out var mapped) ? mapped.Transform : t;
                case Component c:
                    return components.GetValueOrDefault(c, c);
                case IAsset:
                    return value;
                case Delegate:
                    return null;
            }
            var type = value.GetType();
            if (type.IsValueType) return value;
            if (value is Array array)
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i)), i);
                return copy;
            }
            if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (var item in list) copy.Add(CloneValue(item));
                return copy;
            }
            if (type.GetCustomAttribute<ConfigRecordAttribute>(true) is not null)
            {
                var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
                foreach (var f in FieldsOfRecord(type)) f.SetValue(copy, CloneValue(f.GetValue(value)));
                return copy;
            }
            return value;
        }
    }
}
