using Raylib_cs;

namespace Cryptstep.Desktop.Platform;

/// <summary>
/// Opens and closes the one raylib window (and with it the GL context every GPU resource needs).
/// Opening checks <see cref="DisplayCheck"/> first, because raylib crashes the process without a display.
/// </summary>
public static class GameWindow
{
    /// <summary>
    /// Opens the window. <paramref name="antialias"/> asks for 4× MSAA (smooth edges, about a third more
    /// frame time in software GL); <paramref name="targetFps"/> 0 means unlimited. Raylib's own log is cut
    /// down to warnings unless <paramref name="verboseLog"/> is set. Escape no longer closes the window:
    /// the game decides what its keys do.
    /// </summary>
    /// <exception cref="InvalidOperationException">No display is available, or the window did not open.</exception>
    public static void Open(
        int width,
        int height,
        string title,
        bool antialias = false,
        bool vsync = false,
        bool resizable = false,
        int targetFps = 0,
        bool verboseLog = false)
    {
        DisplayCheck.EnsureAvailable();
        if (IsOpen)
        {
            throw new InvalidOperationException("The window is already open.");
        }

        Raylib.SetTraceLogLevel(verboseLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (antialias)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException($"The window '{title}' ({width}×{height}) could not be opened.");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(targetFps);
    }

    /// <summary>True between <see cref="Open"/> and <see cref="Close"/>: GPU resources can be made and freed.</summary>
    public static bool IsOpen => Raylib.IsWindowReady();

    /// <summary>Closes the window. Free GPU resources (meshes, shaders, fonts) before this.</summary>
    public static void Close()
    {
        if (IsOpen)
        {
            Raylib.CloseWindow();
        }
    }
}
