using System.Globalization;

namespace Cryptstep.Benchmarks;

/// <summary>
/// What the process's resident memory is made of now, read from /proc/self/smaps: how much is the software GL
/// driver's own code mapped from disk (Mesa's rasteriser and the LLVM library it compiles shaders with), how much
/// other files mapped from disk, and how much is anonymous (heaps, stacks, the managed heap). On a machine with a
/// hardware GL driver the first share is mostly not there, so the figure shows how much of the peak is the game's.
/// </summary>
internal readonly record struct MemoryMap(double GlDriverMegabytes, double OtherFilesMegabytes, double AnonymousMegabytes)
{
    /// <summary>The mapped files that belong to the software GL driver.</summary>
    private static readonly string[] GlDriverFiles = ["libLLVM", "swrast_dri", "libgallium"];

    /// <summary>Reads the map now; all zero where /proc/self/smaps cannot be read.</summary>
    public static MemoryMap Read()
    {
        double gl = 0, files = 0, anonymous = 0;
        string name = "";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    name = fields.Length > 5 ? fields[5].Trim() : "";
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var kilobytes = double.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                    if (name.Length == 0 || name.StartsWith('['))
                    {
                        anonymous += kilobytes;
                    }
                    else if (IsGlDriver(name))
                    {
                        gl += kilobytes;
                    }
                    else
                    {
                        files += kilobytes;
                    }
                }
            }
        }
        catch (IOException)
        {
            return default;
        }

        return new MemoryMap(gl / 1024.0, files / 1024.0, anonymous / 1024.0);
    }

    private static bool IsGlDriver(string path)
    {
        foreach (var file in GlDriverFiles)
        {
            if (path.Contains(file, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
