using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.SceneGraph;

/// <summary>
/// How a value of type <typeparamref name="T"/> is copied into a copy of a template, chosen once per type: objects,
/// transforms and components inside the tree are remapped, lists and arrays are copied element by element,
/// configuration records by value, and everything else (strings, assets, plain values) is shared.
/// </summary>
internal abstract class Copier<T>
{
    public static readonly Copier<T> Instance = Copiers.Create<T>();

    /// <summary>True when a copy is the value itself.</summary>
    public virtual bool IsShared => false;

    public abstract T Copy(T value, CloneMap map);

    /// <summary>Makes <paramref name="current"/> equal to a copy of <paramref name="source"/>, reusing its storage
    /// where it can (a list keeps its capacity, a record its instance), and returns what the field should hold.</summary>
    public virtual T CopyInto(T current, T source, CloneMap map) => Copy(source, map);

    /// <summary>Brings a run-time field back to the value a new instance has (<paramref name="pristine"/>'s), reusing
    /// the field's own storage; only called where <see cref="CanReset"/> said yes.</summary>
    public virtual T ResetInto(T current, T pristine) => CopyInto(current, pristine, CloneMap.Identity);

    /// <summary>Whether <see cref="CopyInto"/> can bring a field back to <paramref name="pristine"/>'s value without
    /// sharing a mutable object with it.</summary>
    public virtual bool CanReset(T pristine) => true;
}

internal static class Copiers
{
    public static Copier<T> Create<T>()
    {
        var t = typeof(T);
        if (t.IsValueType || t == typeof(string)) return (Copier<T>)(object)new Shared<T>();
        if (t == typeof(object)) return (Copier<T>)(object)new ByRuntimeType();
        if (typeof(Delegate).IsAssignableFrom(t)) return (Copier<T>)Activator.CreateInstance(typeof(Cleared<>).MakeGenericType(t))!;
        if (t == typeof(SceneObject)) return (Copier<T>)(object)new ObjectCopier();
        if (t == typeof(Transform)) return (Copier<T>)(object)new TransformCopier();
        if (typeof(Component).IsAssignableFrom(t)) return (Copier<T>)Activator.CreateInstance(typeof(ComponentCopier<>).MakeGenericType(t))!;
        if (t.IsSZArray) return (Copier<T>)Activator.CreateInstance(typeof(ArrayCopier<>).MakeGenericType(t.GetElementType()!))!;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return (Copier<T>)Activator.CreateInstance(typeof(ListCopier<>).MakeGenericType(t.GetGenericArguments()[0]))!;
        if (t.GetCustomAttribute<ConfigRecordAttribute>(true) is not null)
            return (Copier<T>)Activator.CreateInstance(typeof(RecordCopier<>).MakeGenericType(t))!;
        if (typeof(IAsset).IsAssignableFrom(t)) return new Shared<T>();
        return TryClearing<T>() ?? new Shared<T>();
    }

    private static Copier<T>? TryClearing<T>()
    {
        var t = typeof(T);
        var clear = t.GetMethod("Clear", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        var count = t.GetProperty("Count", BindingFlags.Instance | BindingFlags.Public)?.GetGetMethod();
        if (clear is null || count is null || count.ReturnType != typeof(int) || t.GetConstructor(Type.EmptyTypes) is null) return null;
        var clearDelegate = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(t), clear);
        var countDelegate = Delegate.CreateDelegate(typeof(Func<,>).MakeGenericType(t, typeof(int)), count);
        return (Copier<T>)Activator.CreateInstance(typeof(Clearing<>).MakeGenericType(t), clearDelegate, countDelegate)!;
    }

    private sealed class Shared<T> : Copier<T>
    {
        public override bool IsShared => true;

        public override T Copy(T value, CloneMap map) => value;

        // Plain values, strings and assets are never changed through a field, so sharing the constructor's is safe.
        public override bool CanReset(T pristine) =>
            pristine is null || typeof(T).IsValueType || pristine is string or IAsset;
    }

    /// <summary>Delegates are never copied: a copy starts without handlers.</summary>
    private sealed class Cleared<T> : Copier<T> where T : class
    {
        public override T Copy(T value, CloneMap map) => null!;

        public override bool CanReset(T pristine) => pristine is null;
    }

    /// <summary>A field typed <c>object</c> (an event list's argument): remapped by what it holds.</summary>
    private sealed class ByRuntimeType : Copier<object>
    {
        public override object Copy(object value, CloneMap map) => value switch
        {
            SceneObject o => map.Object(o)!,
            Transform t => map.Transform(t)!,
            Component c => map.Component(c)!,
            _ => value,
        };

        public override bool CanReset(object pristine) => pristine is null or string or IAsset || pristine.GetType().IsValueType;
    }

    private sealed class ObjectCopier : Copier<SceneObject>
    {
        public override SceneObject Copy(SceneObject value, CloneMap map) => map.Object(value)!;
    }

    private sealed class TransformCopier : Copier<Transform>
    {
        public override Transform Copy(Transform value, CloneMap map) => map.Transform(value)!;
    }

    private sealed class ComponentCopier<T> : Copier<T> where T : Component
    {
        public override T Copy(T value, CloneMap map) => (T)map.Component(value)!;
    }

    private sealed class ListCopier<E> : Copier<List<E>>
    {
        private static readonly Copier<E> Element = Copier<E>.Instance;

        public override List<E> Copy(List<E> value, CloneMap map)
        {
            if (value is null) return null!;
            var copy = new List<E>(value.Count);
            foreach (var item in value) copy.Add(Element.Copy(item, map));
            return copy;
        }

        public override List<E> CopyInto(List<E> current, List<E> source, CloneMap map)
        {
            if (source is null || current is null || ReferenceEquals(current, source)) return Copy(source!, map);
            if (current.Count == source.Count)
            {
                for (int i = 0; i < source.Count; i++) current[i] = Element.CopyInto(current[i], source[i], map);
                return current;
            }
            current.Clear();
            foreach (var item in source) current.Add(Element.Copy(item, map));
            return current;
        }

        public override bool CanReset(List<E> pristine)
        {
            if (pristine is null) return true;
            foreach (var item in pristine)
            {
                if (!Element.CanReset(item)) return false;
            }
            return true;
        }
    }

    private sealed class ArrayCopier<E> : Copier<E[]>
    {
        private static readonly Copier<E> Element = Copier<E>.Instance;

        public override E[] Copy(E[] value, CloneMap map)
        {
            if (value is null) return null!;
            if (value.Length == 0) return [];
            var copy = new E[value.Length];
            for (int i = 0; i < value.Length; i++) copy[i] = Element.Copy(value[i], map);
            return copy;
        }

        public override E[] CopyInto(E[] current, E[] source, CloneMap map)
        {
            if (source is null || current is null || current.Length != source.Length || ReferenceEquals(current, source) || source.Length == 0)
                return Copy(source!, map);
            for (int i = 0; i < source.Length; i++) current[i] = Element.CopyInto(current[i], source[i], map);
            return current;
        }

        public override bool CanReset(E[] pristine)
        {
            if (pristine is null) return true;
            foreach (var item in pristine)
            {
                if (!Element.CanReset(item)) return false;
            }
            return true;
        }
    }

    private sealed class RecordCopier<T> : Copier<T> where T : class
    {
        public override T Copy(T value, CloneMap map)
        {
            if (value is null) return null!;
            var plan = RecordPlan.For(value.GetType());
            var copy = (T)RuntimeHelpers.GetUninitializedObject(value.GetType());
            plan.Copy(value, copy, map);
            return copy;
        }

        public override T CopyInto(T current, T source, CloneMap map)
        {
            if (source is null || current is null || ReferenceEquals(current, source) || current.GetType() != source.GetType())
                return Copy(source!, map);
            RecordPlan.For(source.GetType()).CopyInto(source, current, map);
            return current;
        }

        public override bool CanReset(T pristine) => pristine is null || RecordPlan.For(pristine.GetType()).CanReset(pristine);
    }

    /// <summary>Sets and dictionaries kept as run-time state: shared by copies (as ever), emptied in place on reuse.</summary>
    private sealed class Clearing<T>(Action<T> clear, Func<T, int> count) : Copier<T> where T : class, new()
    {
        public override bool IsShared => true;

        public override T Copy(T value, CloneMap map) => value;

        public override T ResetInto(T current, T pristine)
        {
            if (pristine is null) return null!;
            if (current is null || ReferenceEquals(current, pristine)) return new T();
            clear(current);
            return current;
        }

        public override bool CanReset(T pristine) => pristine is null || count(pristine) == 0;
    }
}
