namespace Cryptstep.Engine.Audio;

/// <summary>A sound definition file that cannot be read: says which file, which line (from 1) and why.</summary>
public sealed class SoundFormatException : FormatException
{
    public SoundFormatException(string file, int line, string reason)
        : base($"{file}:{line}: {reason}")
    {
        File = file;
        Line = line;
        Reason = reason;
    }

    public string File { get; }

    public int Line { get; }

    public string Reason { get; }
}
