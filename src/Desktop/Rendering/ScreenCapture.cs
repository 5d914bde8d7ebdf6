using Raylib_cs;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// Writes what the window shows as a PNG. Call <see cref="SavePng"/> after the frame is drawn and before
/// raylib's EndDrawing: after the buffer swap the back buffer holds nothing reliable. (Raylib's
/// TakeScreenshot is not used: it drops the directory and writes into the working directory.)
/// </summary>
public static class ScreenCapture
{
    /// <summary>Writes the frame drawn so far to <paramref name="path"/>, making its directory if needed.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public static void SavePng(string path)
    {
        // Text and rectangles wait in raylib's batch until it is flushed; flush so they are in the picture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Export(ref image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Writes an RGBA image as an opaque RGB PNG. Blending leaves the framebuffer's alpha below 1 wherever
    /// something translucent was drawn; a screenshot should not be see-through there.
    /// </summary>
    internal static void Export(ref Image image, string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        if (!Raylib.ExportImage(image, full))
        {
            throw new IOException($"Could not write the screenshot to {full}.");
        }
    }
}
