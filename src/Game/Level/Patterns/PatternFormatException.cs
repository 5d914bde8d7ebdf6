namespace Cryptstep.Level.Patterns;

/// <summary>What is wrong with a pattern file, and on which line (1-based).</summary>
public sealed class PatternFormatException(int line, string problem) : Exception(problem)
{
    public int Line { get; } = line;

    public string Problem { get; } = problem;
}
