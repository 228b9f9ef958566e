using System.Collections;

namespace Platform.SceneGraph;

/// <summary>
/// The live, enabled components of one type or interface, in creation order. The engine keeps it as components are
/// enabled, disabled and destroyed, so systems and back ends find what they draw or play without walking every
/// component. Iterate with <c>foreach</c> over the set itself (no allocation) or by index; the set must not be
/// changed (components enabled or disabled) while it is being walked with <c>foreach</c>.
/// </summary>
public sealed class EnabledSet<T> : IEnabledSet, IReadOnlyList<T> where T : class
{
    private readonly List<T> _items = [];
    private readonly List<long> _ids = [];

    internal EnabledSet()
    {
    }

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public Type ElementType => typeof(T);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    void IEnabledSet.Add(Component component)
    {
        int at = _ids.BinarySearch(component.CreationId);
        if (at >= 0) return;
        at = ~at;
        _ids.Insert(at, component.CreationId);
        _items.Insert(at, (T)(object)component);
    }

    void IEnabledSet.Remove(Component component)
    {
        int at = _ids.BinarySearch(component.CreationId);
        if (at < 0) return;
        _ids.RemoveAt(at);
        _items.RemoveAt(at);
    }
}
