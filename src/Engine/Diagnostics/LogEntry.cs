/*
 * Carries one log line, unchanged, from Log to its sinks.
 */
namespace Cryptstep.Engine.Diagnostics;

public readonly record struct LogEntry(LogLevel Level, string Text)
{
    /// <summary>
    /// A Warning "x" prints as "[WARNING] x".
    /// </summary>
    public override string ToString() => $"[{Level.ToString().ToUpperInvariant()}] {Text}";
}
