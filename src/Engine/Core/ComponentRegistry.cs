using System.Collections;

namespace Cryptstep.Engine.Core;

/// <summary>
/// The components one system walks (colliders, animators, particle effects, renderers, canvases): adding,
/// removing and asking whether one is in take constant time, because each component keeps its own place
/// in the list in a field the registry is given (<see cref="RegistrySlot{T}"/>). Nothing is allocated
/// once the list has grown to the scene's size.
///
/// <para>Order is not kept: removing a component moves the last one into its place. That fixes what a walk
/// may do. A <c>foreach</c> over the registry throws if the registry changes during it, so use it for walks
/// that only read. A walk by index that may remove components goes from the last to the first: removing the
/// one it stands on, or one it has passed, then skips none and visits none twice. A component added during
/// a walk goes to the end, so a walk from the end does not reach it and a walk from the start does.</para>
/// </summary>
public sealed class ComponentRegistry<T> : IReadOnlyList<T>
    where T : Component
{
    private readonly List<T> _items;
    private readonly RegistrySlot<T> _slot;

    /// <param name="slot">The component's field for its place in this registry, e.g. <c>static c => ref c.RegistryIndex</c>;
    /// it must start at -1.</param>
    /// <param name="capacity">Room made up front, for registries whose members come and go during play
    /// (the colliders moving now), so that their first busy moment does not grow the list.</param>
    public ComponentRegistry(RegistrySlot<T> slot, int capacity = 0)
    {
        _slot = slot;
        _items = new List<T>(capacity);
    }

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public bool Contains(T item)
    {
        var index = _slot(item);
        return (uint)index < (uint)_items.Count && ReferenceEquals(_items[index], item);
    }

    /// <summary>Adds <paramref name="item"/> at the end; false when it was in already.</summary>
    public bool Add(T item)
    {
        if (Contains(item))
        {
            return false;
        }

        _slot(item) = _items.Count;
        _items.Add(item);
        return true;
    }

    /// <summary>Takes <paramref name="item"/> out, moving the last component into its place; false when it was not in.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item))
        {
            return false;
        }

        ref var slot = ref _slot(item);
        var end = _items.Count - 1;
        if (slot != end)
        {
            var last = _items[end];
            _items[slot] = last;
            _slot(last) = slot;
        }

        _items.RemoveAt(end);
        slot = -1;
        return true;
    }

    /// <summary>A walk that allocates nothing; it throws if the registry changes meanwhile.</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
