namespace Cryptstep.Engine.Diagnostics;

/// <summary>
/// The runtime's log. Game code writes info and warning lines (errors are the runtime's own, such as a
/// message without a receiver); tests read <see cref="Entries"/>, and the desktop adds a sink that prints
/// and writes the log file.
/// </summary>
public sealed class Log
{
    // Sized for the whole capacity at once: a list that doubled as lines came would copy itself (up to a few
    // hundred kilobytes) in the middle of play, whenever some line crossed a power of two.
    private readonly List<LogEntry> _entries = new(DefaultCapacity);
    private readonly List<Action<LogEntry>> _sinks = [];
    private readonly HashSet<string> _onceTexts = new(StringComparer.Ordinal);

    /// <summary>At most this many entries are kept in memory; older ones are dropped (sinks see all).</summary>
    public int Capacity { get; set; } = DefaultCapacity;

    private const int DefaultCapacity = 10_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>A warning written the first time this exact text comes up and never again (a missing asset asked for by every instance).</summary>
    public void WarningOnce(string text)
    {
        if (_onceTexts.Add(text))
        {
            Write(LogLevel.Warning, text);
        }
    }

    /// <summary>Warnings and errors written so far (the overlay's trouble counter); unlike <see cref="Entries"/> it is never trimmed.</summary>
    public int TroubleCount { get; private set; }

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        if (level != LogLevel.Info)
        {
            TroubleCount++;
        }

        if (_entries.Count >= Capacity && _entries.Count > 0)
        {
            _entries.RemoveAt(0);
        }

        _entries.Add(entry);
        foreach (var sink in _sinks)
        {
            sink(entry);
        }
    }

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public bool Contains(string text, LogLevel? level = null) => Count(text, level) > 0;

    public int Count(string text, LogLevel? level = null)
    {
        var n = 0;
        foreach (var e in _entries)
        {
            if (e.Text == text && (level is null || e.Level == level))
            {
                n++;
            }
        }

        return n;
    }

    public void Clear() => _entries.Clear();
}
