using System.Collections;

namespace Skarnvale.Engine;

/// <summary>
/// A read-only look at a list that an object owns (its components, a transform's children).
/// <c>foreach</c> over it walks the list with its struct enumerator, so walking it every frame makes no garbage;
/// it still is an <see cref="IReadOnlyList{T}"/> for queries.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    readonly List<T> list;

    internal ListView(List<T> list) => this.list = list;

    public int Count => list.Count;
    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
