using System.Collections;

namespace Engine.UI;

/// <summary>
/// A read-only view of a list that the engine reuses. <c>foreach</c> over it allocates nothing
/// (a struct enumerator), unlike <c>foreach</c> over an <see cref="IReadOnlyList{T}"/>.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T>? _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list?.Count ?? 0;

    public T this[int index] => _list is null ? throw new ArgumentOutOfRangeException(nameof(index)) : _list[index];

    public List<T>.Enumerator GetEnumerator() => (_list ?? Empty).GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static readonly List<T> Empty = new(0);
}
