using Cryptstep.Engine.Diagnostics;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// Where the desktop sends the runtime's log: warnings and errors to standard error, info to standard out,
/// and, with --log, every line with its level to a file (flushed per line, so a crash loses nothing).
/// </summary>
public sealed class LogSink : IDisposable
{
    private readonly StreamWriter? _file;

    public LogSink(string? path)
    {
        if (path is not null)
        {
            _file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
    }

    public bool Quiet { get; init; }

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

    public void Dispose() => _file?.Dispose();
}
