using System.Runtime.InteropServices;

namespace Cryptstep.Desktop.Platform;

/// <summary>
/// The name of the GL renderer behind the open window (glGetString(GL_RENDERER)), and whether it draws in
/// software. Read through the platform's GL library, which dispatches to the window's current context.
/// </summary>
public static class GlRenderer
{
    private const uint GlRendererName = 0x1F01;

    // Names of the software rasterisers we know: Mesa's llvmpipe, softpipe and swrast, Google's SwiftShader,
    // Windows' basic render driver, and Apple's software renderer.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "basic render", "generic gdi"];

    private const uint GlSamples = 0x80A9;

    private delegate IntPtr GetString(uint name);

    private delegate void GetInteger(uint name, out int value);

    /// <summary>The renderer's name, or null when it cannot be read (no window yet, or no GL library found).</summary>
    public static string? Name()
    {
        foreach (var library in Libraries())
        {
            if (!NativeLibrary.TryLoad(library, out var handle))
            {
                continue;
            }

            if (!NativeLibrary.TryGetExport(handle, "glGetString", out var address))
            {
                continue;
            }

            var text = Marshal.GetDelegateForFunctionPointer<GetString>(address)(GlRendererName);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(text);
        }

        return null;
    }

    /// <summary>Samples per pixel of the window's framebuffer (0 or 1 without multisampling), or -1 when it cannot be read.</summary>
    public static int Samples()
    {
        foreach (var library in Libraries())
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glGetIntegerv", out var address))
            {
                Marshal.GetDelegateForFunctionPointer<GetInteger>(address)(GlSamples, out var samples);
                return samples;
            }
        }

        return -1;
    }

    /// <summary>True for a software rasteriser; an unknown name counts as hardware.</summary>
    public static bool IsSoftware(string? name)
    {
        if (name is null)
        {
            return false;
        }

        foreach (var s in SoftwareNames)
        {
            if (name.Contains(s, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static string[] Libraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}
