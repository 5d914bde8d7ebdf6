using System.Buffers;

namespace Cryptstep.Engine.Core;

/// <summary>
/// A copy of a list to walk while the list itself may change (a notice that adds a component, an object
/// that reparents a child), in an array borrowed from the shared pool instead of a new one: activating
/// and deactivating objects in play (a bullet fired, a tile switched) then allocates nothing. Dispose it
/// to hand the array back.
/// </summary>
internal readonly struct PooledSnapshot<T> : IDisposable
    where T : class
{
    private readonly T[] _array;
    private readonly int _count;

    private PooledSnapshot(T[] array, int count)
    {
        _array = array;
        _count = count;
    }

    public ReadOnlySpan<T> Items => new(_array, 0, _count);

    public static PooledSnapshot<T> Of<TItem>(ListView<TItem> view)
        where TItem : class, T
    {
        var array = ArrayPool<T>.Shared.Rent(Math.Max(1, view.Count));
        for (var i = 0; i < view.Count; i++)
        {
            array[i] = view[i];
        }

        return new PooledSnapshot<T>(array, view.Count);
    }

    public void Dispose()
    {
        Array.Clear(_array, 0, _count);
        ArrayPool<T>.Shared.Return(_array);
    }
}
