using System.Collections;

namespace Platform.SceneGraph;

/// <summary>
/// A read-only face over a list the engine owns. A <c>foreach</c> over it uses the list's own struct enumerator,
/// so walking an object's components or children allocates nothing (an <see cref="IReadOnlyList{T}"/> would box its
/// enumerator on every walk).
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
