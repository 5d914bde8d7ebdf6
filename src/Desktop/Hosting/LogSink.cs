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

    /// <summary>
    /// Writes "[LEVEL] text" (as <see cref="LogEntry.ToString"/> has it) in two pieces, the level's prefix and
    /// the text, so a line logged in play ("Coin picked up") builds no string.
    /// </summary>
    public void Write(LogEntry entry)
    {
        var prefix = Prefix(entry.Level);
        _file?.WriteLine(prefix, entry.Text);
        if (entry.Level == LogLevel.Info)
        {
            if (!Quiet)
            {
                Console.Out.Write(prefix);
                Console.Out.WriteLine(entry.Text);
            }
        }
        else
        {
            Console.Error.Write(prefix);
            Console.Error.WriteLine(entry.Text);
        }
    }

    /// <summary>"[INFO] ", "[WARNING] " or "[ERROR] ": the start of a line of that level.</summary>
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[INFO] ",
        LogLevel.Warning => "[WARNING] ",
        LogLevel.Error => "[ERROR] ",
        _ => $"[{level.ToString().ToUpperInvariant()}] ",
    };

    /// <summary>A line for the log file only: "[DEBUG] text".</summary>
    public void WriteDebug(string text) => _file?.WriteLine($"[DEBUG] {text}");

    /// <summary>A state hash for the log file only: "[HASH] frame N: hash".</summary>
    public void WriteHash(long frame, string hash) => _file?.WriteLine($"[HASH] frame {frame}: {hash}");

    public void Dispose() => _file?.Dispose();
}
