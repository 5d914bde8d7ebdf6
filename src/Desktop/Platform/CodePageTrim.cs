using System.Globalization;
using System.Runtime.InteropServices;

namespace Cryptstep.Desktop.Platform;

/// <summary>
/// Hands back to the kernel the code pages of the software GL driver's compiler library that only its
/// start-up touched. Mesa's llvmpipe links the LLVM library, whose load runs thousands of small static
/// initialisers spread across its machine code; the pages they sit on (about 40 MB, with the kernel's
/// read-around) stay mapped into the process for the whole run, though shader compiles later need only a
/// part of them. Once the GL context is made, the library's executable mappings are advised away: the
/// pages stay in the page cache and come back with a minor fault if the driver runs that code again.
/// Only read-only executable mappings of the named files with no private (written) page are touched, so
/// no data can be lost; anywhere /proc/self/smaps cannot be read, or madvise fails, nothing happens.
/// </summary>
public static partial class CodePageTrim
{
    private const int MadviseDontNeed = 4;

    /// <summary>The libraries whose start-up-only code is handed back: the compiler llvmpipe builds shaders with.</summary>
    private static readonly string[] Libraries = ["/libLLVM"];

    /// <summary>Advises away the listed libraries' clean executable pages; returns the kilobytes they held before.</summary>
    public static long Run()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        List<Mapping> mappings;
        try
        {
            mappings = Candidates(File.ReadLines("/proc/self/smaps"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        var released = 0L;
        foreach (var m in mappings)
        {
            if (Madvise((nint)m.Start, (nuint)(m.End - m.Start), MadviseDontNeed) == 0)
            {
                released += m.ResidentKilobytes;
            }
        }

        return released;
    }

    /// <summary>A mapping to advise away: its address range and how much of it is resident.</summary>
    public readonly record struct Mapping(ulong Start, ulong End, long ResidentKilobytes);

    /// <summary>
    /// The mappings of <paramref name="smaps"/> (the lines of /proc/self/smaps) that may be advised away: read-only
    /// executable private mappings of a listed library, resident, with no page written since it was mapped (a
    /// debugger's breakpoint, a text relocation: advising it away would lose the change).
    /// </summary>
    public static List<Mapping> Candidates(IEnumerable<string> smaps)
    {
        var found = new List<Mapping>();
        ulong start = 0, end = 0;
        var candidate = false;
        long rss = 0, written = 0;
        foreach (var line in smaps)
        {
            if (IsMappingLine(line, out var s, out var e, out var executable, out var path))
            {
                Add(found, candidate, start, end, rss, written);
                start = s;
                end = e;
                candidate = executable && IsListed(path);
                rss = written = 0;
            }
            else if (candidate && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                rss = Kilobytes(line);
            }
            else if (candidate && (line.StartsWith("Anonymous:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal)))
            {
                written += Kilobytes(line);
            }
        }

        Add(found, candidate, start, end, rss, written);
        return found;
    }

    private static void Add(List<Mapping> found, bool candidate, ulong start, ulong end, long rss, long written)
    {
        if (candidate && written == 0 && rss > 0 && end > start)
        {
            found.Add(new Mapping(start, end, rss));
        }
    }

    private static bool IsMappingLine(string line, out ulong start, out ulong end, out bool executable, out string path)
    {
        start = end = 0;
        executable = false;
        path = "";
        var dash = line.IndexOf('-');
        var space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash || line.Length < space + 5)
        {
            return false;
        }

        if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start)
            || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end))
        {
            return false;
        }

        var perms = line.AsSpan(space + 1, 4);
        executable = perms is "r-xp";
        var slash = line.IndexOf('/');
        path = slash > 0 ? line[slash..] : "";
        return true;
    }

    private static bool IsListed(string path)
    {
        foreach (var library in Libraries)
        {
            if (path.Contains(library, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static long Kilobytes(string line)
    {
        var value = line.AsSpan(line.IndexOf(':') + 1).Trim();
        var unit = value.IndexOf(' ');
        return long.TryParse(unit > 0 ? value[..unit] : value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
    }

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int Madvise(nint address, nuint length, int advice);
}
