using System.Runtime.InteropServices;

namespace Cryptstep.Engine.Core;

/// <summary>
/// Copies of lists to walk while the lists themselves may change (a notice that adds a component, an
/// object that reparents a child), kept one after another in a single list of the runtime's: a walk pushes
/// its copy, reads it by index and pops back to where it began. A walk nested in another (a subtree's
/// notices) pushes after it and pops before it ends, so neither disturbs the other, and once the list has
/// grown to the deepest walk nothing is allocated: activating and deactivating objects in play (a bullet
/// fired, a tile switched) costs no garbage.
/// </summary>
internal sealed class SnapshotStack<T>
    where T : class
{
    private readonly List<T> _items = [];

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>Copies <paramref name="source"/> (from item <paramref name="from"/> on) onto the stack; returns where the copy starts (pass it to <see cref="PopTo"/>).</summary>
    public int Push(ListView<T> source, int from = 0)
    {
        // One block copy rather than an add per item: the runtime's walks push an object's components or
        // children for every node of a tree they switch on or off. Only the items from from on are copied.
        var start = _items.Count;
        var items = source.AsSpan()[from..];
        CollectionsMarshal.SetCount(_items, start + items.Length);
        items.CopyTo(CollectionsMarshal.AsSpan(_items)[start..]);
        return start;
    }

    /// <summary>As <see cref="Push(ListView{T}, int)"/> for one of the runtime's own queues.</summary>
    public int Push(List<T> source)
    {
        var start = _items.Count;
        _items.AddRange(source);
        return start;
    }

    /// <summary>Drops every copy from <paramref name="start"/> on, references cleared.</summary>
    public void PopTo(int start) => _items.RemoveRange(start, _items.Count - start);
}
