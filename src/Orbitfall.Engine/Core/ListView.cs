using System.Collections;

namespace Orbitfall.Engine;

/// <summary>
/// A read-only view of a list that <c>foreach</c> walks without allocating (its enumerator is the list's
/// own struct enumerator), for the lists walked every frame: an object's components, a transform's children.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list) => _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    /// <summary>Copies the items into a list the caller reuses, after what it holds.</summary>
    public void CopyTo(List<T> into) => into.AddRange(_list);
}
