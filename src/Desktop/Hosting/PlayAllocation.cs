namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// Counts the frames of play in the window that allocated managed memory, for the log's last lines (and the
/// tests that read them): in play, the whole pass of the frame loop, the game's frame and its picture alike,
/// should allocate nothing. A frame counts as play when the world has been in view for
/// <see cref="SettledFrames"/> frames and stays in view in the frame after it: a level's first frames (its
/// start-ups, its merges) and the frame that ends it (the board cleared as the level card goes up) are level
/// changes, where allocating is allowed.
/// </summary>
public sealed class PlayAllocation
{
    /// <summary>Frames the world must have been in view before a frame counts as play (one second).</summary>
    public const int SettledFrames = 60;

    private int _inView;
    private long _pending = -1;

    /// <summary>Frames of play counted.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames of play that allocated.</summary>
    public long Allocating { get; private set; }

    /// <summary>The most one frame of play allocated, in bytes.</summary>
    public long WorstBytes { get; private set; }

    /// <summary>One pass of the frame loop: what it allocated, and whether its picture shows the world.</summary>
    public void Frame(long allocatedBytes, bool worldInView)
    {
        if (!worldInView)
        {
            // The world went out of view: the frame before was the end of a level (or a pause), not play.
            _inView = 0;
            _pending = -1;
            return;
        }

        if (_pending >= 0)
        {
            Count(_pending);
        }

        _inView++;
        _pending = _inView > SettledFrames ? allocatedBytes : -1;
    }

    private void Count(long bytes)
    {
        Frames++;
        if (bytes > 0)
        {
            Allocating++;
            WorstBytes = Math.Max(WorstBytes, bytes);
        }
    }
}
