namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>How a window test can show the game's window.</summary>
public enum DisplayKind
{
    /// <summary>Neither a display nor xvfb-run: window tests skip.</summary>
    None,

    /// <summary>A display is there (DISPLAY or WAYLAND_DISPLAY, or a desktop system): the game runs as it is.</summary>
    Present,

    /// <summary>No display, but xvfb-run: the game runs on a virtual screen of its own.</summary>
    Virtual,
}
