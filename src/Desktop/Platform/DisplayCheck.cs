namespace Cryptstep.Desktop.Platform;

/// <summary>
/// Says whether a window can be opened at all. On Linux raylib's <c>InitWindow</c> without an X or Wayland
/// display does not fail politely: the process dies with a segmentation fault before anything can be
/// checked, so every path that opens a window asks here first and reports <see cref="MissingDisplayMessage"/>.
/// </summary>
public static class DisplayCheck
{
    public const string MissingDisplayMessage =
        "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. " +
        "Run under a desktop session, or headless with: xvfb-run -a -s \"-screen 0 1280x720x24\" <command>.";

    /// <summary>
    /// True when a window can be opened: always on Windows and macOS, and on other systems when
    /// <c>DISPLAY</c> or <c>WAYLAND_DISPLAY</c> names a display.
    /// </summary>
    public static bool IsAvailable
    {
        get
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            {
                return true;
            }

            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

    /// <summary>Throws <see cref="InvalidOperationException"/> with <see cref="MissingDisplayMessage"/> when there is no display.</summary>
    public static void EnsureAvailable()
    {
        if (!IsAvailable)
        {
            throw new InvalidOperationException(MissingDisplayMessage);
        }
    }
}
