using System.Runtime;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// Collects the young garbage at a quiet moment: the second frame in a row that the world is wholly hidden
/// behind an opaque panel (the level card between two boards), once for each such stretch, and only after a
/// frame whose own work was short. Between two boards the cleared board is garbage: collected there, it never
/// comes due in play, and the memory the collector fills between collections stays the size of one level's
/// garbage instead of its whole allocation budget (tens of megabytes, sized from the processor's cache).
/// The collection is of the youngest generation only: a gen-1 one was tried, and the collector then chose a
/// full collection now and then, the very pause this is here to keep out of play.
/// </summary>
public sealed class QuietCollector
{
    /// <summary>A frame whose work took longer than this, in milliseconds, is no quiet moment.</summary>
    public double QuietMilliseconds { get; set; } = 4.0;

    private int _hiddenFrames;
    private bool _collected;

    /// <summary>Collections made so far.</summary>
    public int Collections { get; private set; }

    /// <summary>Whether the frame about to run should collect, from what the last one drew and how long its work took.</summary>
    public bool ShouldCollect(bool worldHidden, double lastWorkMilliseconds)
    {
        if (!worldHidden)
        {
            _hiddenFrames = 0;
            _collected = false;
            return false;
        }

        _hiddenFrames++;
        if (_collected || _hiddenFrames < 2 || lastWorkMilliseconds > QuietMilliseconds)
        {
            return false;
        }

        _collected = true;
        return true;
    }

    /// <summary>
    /// Gives back the start-up's garbage before the first picture: one blocking collection of every
    /// generation that compacts the large-object heap too. Making the sounds and reading the models leaves
    /// megabytes of large scratch arrays behind; the large-object heap is not compacted on its own, so
    /// their space would stay committed (about 10 MB) for the whole run. The collection is the aggressive
    /// kind, which also hands back the young generation's whole allocation budget that loading filled
    /// (tens of megabytes on a processor with a large cache). Returns the bytes the collector had committed
    /// before and after.
    /// </summary>
    public static (long Before, long After) CompactStartUpGarbage()
    {
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return (before, GC.GetGCMemoryInfo().TotalCommittedBytes);
    }

    /// <summary>Collects when <see cref="ShouldCollect"/> says so; called at the start of a frame's work, so its time counts in the frame's.</summary>
    public void CollectIfQuiet(bool worldHidden, double lastWorkMilliseconds)
    {
        if (ShouldCollect(worldHidden, lastWorkMilliseconds))
        {
            GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            Collections++;
        }
    }
}
