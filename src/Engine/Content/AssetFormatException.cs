namespace Cryptstep.Engine.Content;

/// <summary>
/// A data file (pattern, model, sound, settings) that cannot be read. Every loader throws this one type,
/// so the asset pipeline has one way to report it: <c>&lt;folder&gt;/&lt;file&gt;:&lt;line&gt;: &lt;what is wrong&gt;</c>.
/// The message is <c>file:line: problem</c>, which an editor's output window can follow.
/// </summary>
public class AssetFormatException : FormatException
{
    public AssetFormatException(string file, int line, string problem)
        : base($"{file}:{line}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    /// <summary>The file as the loader was told it (a name or a folder-relative path).</summary>
    public string File { get; }

    /// <summary>The 1-based line the problem was found on; binary files say 1 and name the byte offset in the problem.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the file and line.</summary>
    public string Problem { get; }
}
