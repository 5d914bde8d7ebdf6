using System.Collections;
using System.Runtime.InteropServices;

namespace Cryptstep.Engine.Core;

/// <summary>
/// A read-only window on one of the runtime's own lists (an object's children, its components, the scene's
/// roots). It is a struct with the list's own enumerator, so a <c>foreach</c> over it allocates nothing,
/// which per-frame code relies on; through the interfaces it behaves as any read-only list.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    internal ListView(List<T> list)
    {
        _list = list;
    }

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    /// <summary>
    /// The items as they are now, for a walk over thousands of objects that reads each list once (the runtime's
    /// block copies, a board gathering its tiles): only valid until the list changes, so the walk must not change it.
    /// </summary>
    public ReadOnlySpan<T> AsSpan() => CollectionsMarshal.AsSpan(_list);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
