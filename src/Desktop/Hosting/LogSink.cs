using Cryptstep.Engine.Diagnostics;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// Where the desktop sends the runtime's log: warnings and errors to standard error, info to standard out,
/// and, with --log, every line with its level to a file (flushed per line, so a crash loses nothing; a
/// write that fails is one warning and the game goes on). Lines below the game's own levels, the native
/// libraries' chatter and the periodic state hashes, go to the file only.
/// </summary>
public sealed class LogSink : IDisposable
{
    private readonly SafeFileWriter? _file;

    private LogSink(SafeFileWriter? file)
    {
        _file = file;
    }

    /// <summary>A sink with no file.</summary>
    public LogSink()
        : this(null)
    {
    }

    public bool Quiet { get; init; }

    /// <summary>A sink writing <paramref name="path"/> too; null with <paramref name="error"/> when the file cannot be made.</summary>
    public static LogSink? Open(string? path, out string? error, bool quiet = false)
    {
        error = null;
        if (path is null)
        {
            return new LogSink { Quiet = quiet };
        }

        return SafeFileWriter.Open("--log", path, out error) is { } file ? new LogSink(file) { Quiet = quiet } : null;
    }

    public void Write(LogEntry entry)
    {
        _file?.WriteLine(entry.ToString());
        if (entry.Level == LogLevel.Info)
        {
            if (!Quiet)
            {
                Console.Out.WriteLine(entry.ToString());
            }
        }
        else
        {
            Console.Error.WriteLine(entry.ToString());
        }
    }

    /// <summary>A line for the log file only: "[DEBUG] text".</summary>
    public void WriteDebug(string text) => _file?.WriteLine($"[DEBUG] {text}");

    /// <summary>A state hash for the log file only: "[HASH] frame N: hash".</summary>
    public void WriteHash(long frame, string hash) => _file?.WriteLine($"[HASH] frame {frame}: {hash}");

    public void Dispose() => _file?.Dispose();
}
