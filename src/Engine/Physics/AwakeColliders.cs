namespace Cryptstep.Engine.Physics;

/// <summary>
/// The colliders the world keeps up with, in the order they woke. Taking one out leaves a gap where it stood and
/// touches no other collider, so a board switched off leaves thousands of gaps for the cost of writing them; the
/// next walk closes them first, in one pass that keeps the order of those left. (A swap with the last, as the
/// other registries do, would read and write a second collider for every one taken out.)
/// </summary>
internal sealed class AwakeColliders
{
    // Entries, not a Collider[]: storing into an array of a type that could have subtypes checks the type each time.
    private Entry[] _items = new Entry[64];
    private int _end;
    private int _gaps;

    /// <summary>The colliders awake, gaps not counted.</summary>
    public int Count => _end - _gaps;

    /// <summary>Adds <paramref name="c"/> at the end; false when it was in already.</summary>
    public bool Add(Collider c)
    {
        if (c.AwakeIndex >= 0)
        {
            return false;
        }

        if (_end == _items.Length)
        {
            if (_gaps > 0)
            {
                CloseGaps();
            }
            else
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }

        _items[_end].Collider = c;
        c.AwakeIndex = _end++;
        return true;
    }

    /// <summary>Takes <paramref name="c"/> out, leaving a gap; false when it was not in.</summary>
    public bool Remove(Collider c)
    {
        var i = c.AwakeIndex;
        if (i < 0)
        {
            return false;
        }

        _items[i].Collider = null;
        c.AwakeIndex = -1;
        _gaps++;
        return true;
    }

    /// <summary>
    /// Closes the gaps and hands out the colliders, in order, for a walk that does not add or take out any (the
    /// span is good until the next change).
    /// </summary>
    public ReadOnlySpan<Entry> Walk()
    {
        if (_gaps > 0)
        {
            CloseGaps();
        }

        return _items.AsSpan(0, _end);
    }

    private void CloseGaps()
    {
        var kept = 0;
        for (var i = 0; i < _end; i++)
        {
            var c = _items[i].Collider;
            if (c is null)
            {
                continue;
            }

            if (kept != i)
            {
                _items[kept].Collider = c;
                c.AwakeIndex = kept;
            }

            kept++;
        }

        Array.Clear(_items, kept, _end - kept);
        _end = kept;
        _gaps = 0;
    }

    public struct Entry
    {
        public Collider? Collider;
    }
}
