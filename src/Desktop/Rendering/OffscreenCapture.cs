using System.Numerics;
using Raylib_cs;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// A render target the size of a frame: draw a frame into it between <see cref="Begin"/> and
/// <see cref="End"/>, then show it with <see cref="Present"/> and/or write it with <see cref="SavePng"/>
/// at any later time (the last frame stays in the texture, unlike the window's back buffer).
/// Needs an open window.
/// </summary>
public sealed class OffscreenCapture : IDisposable
{
    private RenderTexture2D _target;
    private bool _disposed;

    public OffscreenCapture(int width, int height)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("OffscreenCapture needs an open window for its GL context.");
        }

        _target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(_target))
        {
            throw new InvalidOperationException($"Could not make a {width}×{height} render texture.");
        }

        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The height of the capture being drawn into, if any: the overlay flips its y with it.</summary>
    internal static int? ActiveHeight { get; private set; }

    /// <summary>Drawing goes into the texture until <see cref="End"/>; the 3D pass and the overlay work as on screen.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(_target);
        ActiveHeight = Height;
    }

    public void End()
    {
        Raylib.EndTextureMode();
        ActiveHeight = null;
    }

    /// <summary>Draws the captured frame to the current target (the window), upright, at its top-left.</summary>
    public void Present()
    {
        // Textures rendered by GL are stored bottom row first; a negative source height turns them upright.
        var source = new Rectangle(0, 0, Width, -Height);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, Width, Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>Writes the captured frame to <paramref name="path"/> as a PNG, making its directory if needed.</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public void SavePng(string path)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // The readback comes bottom row first.
            Raylib.ImageFlipVertical(ref image);
            ScreenCapture.Export(ref image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Raylib.IsWindowReady())
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _target = default;
    }
}
