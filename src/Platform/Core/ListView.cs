using System.Collections;

namespace Kartal.Platform.Core;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without allocating: the frame loop enumerates
/// components and children every frame, and an interface enumerator would put garbage on the heap each time.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
