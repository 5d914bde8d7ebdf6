using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cryptstep.Desktop.Platform;

/// <summary>
/// Keeps the native libraries' own chatter off the console, where only the game's clear lines belong:
/// raylib's trace log goes through <see cref="Route"/> (its errors become one warning each; the lines below,
/// down to the level the window opens with, go to the debug sink, which writes only to the --log file), and ALSA's configuration
/// complaints on a machine without a sound card ("ALSA lib confmisc.c:855: cannot find card '0'", some
/// 35 lines) are silenced: the game says once, itself, that it runs without sound.
/// </summary>
public static unsafe class NativeChatter
{
    private static Action<string>? _debug;
    private static Action<string>? _warning;

    /// <summary>Installs the raylib callback and the ALSA handler; call before the window or the audio device opens.</summary>
    /// <param name="debug">Where chatter below raylib's error level goes (the --log file only).</param>
    /// <param name="warning">Where raylib's errors go (the runtime's log).</param>
    public static void Route(Action<string> debug, Action<string> warning)
    {
        _debug = debug;
        _warning = warning;
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        SilenceAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error)
            {
                _warning?.Invoke($"raylib: {message}");
            }
            else
            {
                _debug?.Invoke($"raylib: {message}");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A log line that cannot be formatted is not worth a crash across the native boundary.
            _debug?.Invoke($"raylib: (an unreadable log line: {e.Message})");
        }
    }

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // The same soname miniaudio opens later, so the handler is the one its errors reach.
            if (NativeLibrary.TryLoad("libasound.so.2", out var alsa) && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            {
                ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnAlsaError);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _debug?.Invoke($"ALSA: its messages could not be silenced ({e.Message})");
        }
    }

    /// <summary>ALSA's handler is variadic; the fixed arguments are all this one reads, and it drops the line.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
