namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// Decides for the window, frame by frame, whether to draw and how often to run. A picture that has not
/// changed is not drawn again (the window keeps showing it), except every <see cref="RefreshSeconds"/> so
/// that a window uncovered on a desktop without a compositor gets its picture back. Input always draws the
/// frame it arrives in. A window in the background (minimised, or unfocused after having had the focus)
/// runs at <see cref="BackgroundFramesPerSecond"/>; a window that never had the focus (a display without a
/// window manager, where nothing ever holds it) counts as in front. A frame whose update ran long (the frame
/// that builds a level's board) leaves its picture to the next frame, which draws whatever happens: the build
/// and the new board's first, costliest picture (its uploads, its models drawn one by one until they are
/// merged) then fall in two frames, each inside the frame's time, instead of both in one. And a new board
/// coming out from under the level card keeps the card on the screen a few frames more
/// (<see cref="HoldForSettling"/>) while its static groups are merged, so its first picture is drawn merged,
/// not model by model.
/// </summary>
public sealed class RedrawPolicy
{
    /// <summary>Frames a second in front.</summary>
    public const double ForegroundFramesPerSecond = 60.0;

    private double _lastDrawn = double.NegativeInfinity;
    private bool _everFocused;
    private bool _deferred;
    private int _held;

    /// <summary>Frames a second while the window is in the background; input and the focus still wake it at once.</summary>
    public double BackgroundFramesPerSecond { get; set; } = 5.0;

    /// <summary>A still picture is drawn again after this many seconds all the same.</summary>
    public double RefreshSeconds { get; set; } = 2.0;

    /// <summary>An update longer than this, in milliseconds, leaves its picture to the next frame (unless the host must draw).</summary>
    public double LongUpdateMilliseconds { get; set; } = 6.0;

    /// <summary>
    /// Frames in a row at most that a new board's first picture waits for its merges (about a fifth of a
    /// second: the groups' contents hold still for a few frames first, then the merges take a frame or two).
    /// </summary>
    public int MaxSettleFrames { get; set; } = 12;

    /// <summary>Pictures skipped since the last one drawn.</summary>
    public long Skipped { get; private set; }

    /// <summary>Whether the window counts as in the background, from its state this frame.</summary>
    public bool InBackground(bool focused, bool minimised)
    {
        _everFocused |= focused;
        return minimised || (_everFocused && !focused);
    }

    /// <summary>Frames a second to run at.</summary>
    public double FramesPerSecond(bool background) => background ? Math.Max(0.5, BackgroundFramesPerSecond) : ForegroundFramesPerSecond;

    /// <summary>
    /// Whether to draw this frame, at <paramref name="now"/> seconds: when the picture changed, when there
    /// was input, when the host must (the first frames, a resize, a screenshot, the overlay shown), or when the
    /// refresh is due; and always after a frame whose long update (<paramref name="updateMilliseconds"/>)
    /// left its picture to this one.
    /// </summary>
    public bool ShouldDraw(bool pictureChanged, bool input, bool forced, double now, double updateMilliseconds = 0)
    {
        // Only a frame that has something to draw hands its picture on: a still screen whose update runs
        // long (a loaded machine) must stay still, not draw every other frame.
        var wanted = pictureChanged || input || forced || now - _lastDrawn >= RefreshSeconds;
        if (wanted && !forced && !_deferred && updateMilliseconds > LongUpdateMilliseconds)
        {
            _deferred = true;
            Skipped++;
            return false;
        }

        if (_deferred || wanted)
        {
            _deferred = false;
            _lastDrawn = now;
            Skipped = 0;
            return true;
        }

        Skipped++;
        return false;
    }

    /// <summary>
    /// Asked, for a frame that <see cref="ShouldDraw"/> would draw, when its picture brings the world out from
    /// under a panel: whether to keep showing the last picture (the level card) instead, because
    /// <paramref name="unmergedGroups"/> of the new board's groups are still to be merged. True for at most
    /// <see cref="MaxSettleFrames"/> frames in a row; then, or once the merges are made, the picture is drawn.
    /// </summary>
    public bool HoldForSettling(int unmergedGroups)
    {
        if (unmergedGroups > 0 && _held < MaxSettleFrames)
        {
            _held++;
            Skipped++;
            return true;
        }

        _held = 0;
        return false;
    }
}
