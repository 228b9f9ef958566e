using System.Buffers;

namespace Platform.SceneGraph;

/// <summary>
/// A pooled copy of a list to walk while the hooks it calls may change the list (activation, destruction, stopping
/// routines), so spawning and destroying objects allocate no arrays.
/// </summary>
internal readonly struct Snapshot<T> : IDisposable
{
    private readonly T[] _items;

    public Snapshot(IReadOnlyList<T> list)
    {
        Count = list.Count;
        _items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        for (int i = 0; i < Count; i++) _items[i] = list[i];
    }

    public int Count { get; }

    public T this[int index] => _items[index];

    public void Dispose()
    {
        if (Count == 0) return;
        Array.Clear(_items, 0, Count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
