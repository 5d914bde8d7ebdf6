using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cryptstep.Desktop.Platform;

/// <summary>
/// What the window's GL context runs on, asked through raylib's own GL loader (the function pointers it
/// exports), so nothing else has to be loaded: the renderer string, whether that is a software rasteriser,
/// and how many samples the window's framebuffer really has. Needs an open window.
/// </summary>
public static unsafe class GlRenderer
{
    private const uint GlRendererName = 0x1F01;
    private const uint GlSamples = 0x80A9;

    // Software rasterisers that draw on the CPU, where multisampling costs about a third of the frame.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe", "gdi generic", "basic render"];

    /// <summary>The GL renderer string, or null when it cannot be read.</summary>
    public static string? Name()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Pointer("glad_glGetString");
        if (getString is null || !Raylib.IsWindowReady())
        {
            return null;
        }

        var text = getString(GlRendererName);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>The samples per pixel of the window's framebuffer (0 without multisampling), or -1 when unknown.</summary>
    public static int Samples()
    {
        var getInteger = (delegate* unmanaged<uint, int*, void>)Pointer("glad_glGetIntegerv");
        if (getInteger is null || !Raylib.IsWindowReady())
        {
            return -1;
        }

        var samples = -1;
        getInteger(GlSamples, &samples);
        return samples;
    }

    /// <summary>Whether <paramref name="renderer"/> names a software rasteriser; an unknown renderer counts as hardware.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (renderer is null)
        {
            return false;
        }

        foreach (var name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static void* Pointer(string variable)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library) ||
            !NativeLibrary.TryGetExport(library, variable, out var address))
        {
            return null;
        }

        // The export is the loader's variable holding the function pointer, not the function itself.
        return *(void**)address;
    }
}
