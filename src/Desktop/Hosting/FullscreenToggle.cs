namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// When the window goes fullscreen and back, apart from raylib so it can be tested. Requests closer than
/// <see cref="DebounceSeconds"/> to the last accepted one are ignored (a key held or hammered would
/// otherwise toggle mid-transition, when the window reports the fullscreen size as its own and the
/// windowed size is lost). The windowed size is remembered from the state this class keeps, never from
/// what the window says while it changes, and for <see cref="RestoreFrames"/> frames after going back the
/// window is told that size again until it has it.
/// </summary>
public sealed class FullscreenToggle
{
    public const double DebounceSeconds = 0.25;

    /// <summary>Frames after leaving fullscreen during which the windowed size is put back if the window lost it.</summary>
    public const int RestoreFrames = 30;

    private double _lastAccepted = double.NegativeInfinity;
    private int _restoreLeft;

    public FullscreenToggle(int windowedWidth, int windowedHeight)
    {
        WindowedWidth = windowedWidth;
        WindowedHeight = windowedHeight;
    }

    public bool Fullscreen { get; private set; }

    public int WindowedWidth { get; private set; }

    public int WindowedHeight { get; private set; }

    /// <summary>A toggle asked for at <paramref name="now"/> seconds; true when it is taken (the caller then toggles).</summary>
    /// <param name="width">The window's size now, remembered when going fullscreen from a settled window.</param>
    public bool Request(double now, int width, int height)
    {
        if (now - _lastAccepted < DebounceSeconds)
        {
            return false;
        }

        _lastAccepted = now;
        if (!Fullscreen)
        {
            if (_restoreLeft == 0 && width > 0 && height > 0)
            {
                WindowedWidth = width;
                WindowedHeight = height;
            }

            Fullscreen = true;
            _restoreLeft = 0;
        }
        else
        {
            Fullscreen = false;
            _restoreLeft = RestoreFrames;
        }

        return true;
    }

    /// <summary>Once a frame: the size to set the window to, when it has not got its windowed size back yet.</summary>
    public (int Width, int Height)? SizeToRestore(int width, int height)
    {
        if (Fullscreen || _restoreLeft == 0)
        {
            return null;
        }

        _restoreLeft--;
        return width == WindowedWidth && height == WindowedHeight ? null : (WindowedWidth, WindowedHeight);
    }
}
