namespace Cryptstep.Engine.Content;

/// <summary>
/// The one line reader of every text data format (patterns, models, sounds, input scripts): splits a
/// file into numbered lines, cuts each line's comment off, trims it, and skips the lines left empty.
/// Line numbers stay those of the file, so errors can name them.
/// </summary>
public static class LineReader
{
    /// <summary>The lines of <paramref name="text"/> that hold something once comments are cut.</summary>
    /// <param name="commentMarker">What starts a comment that runs to the end of the line ("#", "//"); null when the format finds its own comments.</param>
    /// <param name="quotesProtect">When true, a marker inside a double-quoted text is not a comment.</param>
    /// <param name="atWordStart">When true, the marker starts a comment only at the start of a word ("C#5" is a note, " # tail" a comment).</param>
    public static List<SourceLine> Read(string text, string? commentMarker, bool quotesProtect = false, bool atWordStart = false)
    {
        var lines = new List<SourceLine>();
        var number = 0;
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            number++;
            var raw = text.AsSpan(start, end - start);
            var content = (commentMarker is null ? raw : StripComment(raw, commentMarker, quotesProtect, atWordStart)).Trim();
            if (!content.IsEmpty)
            {
                lines.Add(new SourceLine(number, content.ToString()));
            }

            start = end + 1;
        }

        return lines;
    }

    /// <summary>The number of the file's last line that holds any text, or 1 for an empty file (where "the file ends early" errors point).</summary>
    public static int LastLine(string text)
    {
        var count = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                count++;
            }
        }

        return text.EndsWith('\n') && count > 1 ? count - 1 : count;
    }

    private static ReadOnlySpan<char> StripComment(ReadOnlySpan<char> line, string marker, bool quotesProtect, bool atWordStart)
    {
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            if (quotesProtect && line[i] == '"')
            {
                quoted = !quoted;
            }
            else if (!quoted && line[i..].StartsWith(marker, StringComparison.Ordinal) && (!atWordStart || i == 0 || char.IsWhiteSpace(line[i - 1])))
            {
                return line[..i];
            }
        }

        return line;
    }
}
