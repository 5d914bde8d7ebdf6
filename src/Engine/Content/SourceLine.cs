namespace Cryptstep.Engine.Content;

/// <summary>One line of a data file: its 1-based number and its text with the comment cut off and the ends trimmed.</summary>
public readonly record struct SourceLine(int Number, string Text)
{
    /// <summary>The line's words, split on spaces and tabs.</summary>
    public string[] Words() => Text.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
}
