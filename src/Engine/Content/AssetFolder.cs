using Cryptstep.Engine.Diagnostics;


namespace Cryptstep.Engine.Content;

/// <summary>
/// The one way the game reads a data folder (patterns, models, sounds, settings): every file with one of
/// the given extensions, in ordinal file-name order so every machine loads the same; a file that is
/// wrong is skipped with one warning <c>&lt;folder&gt;/&lt;file&gt;:&lt;line&gt;: &lt;what is wrong&gt;</c>
/// and the rest still loads. A missing folder is one warning too; nothing here throws for bad data.
/// </summary>
public static class AssetFolder
{
    /// <summary>Reads the files of <paramref name="directory"/>; returns what loaded, in file order.</summary>
    /// <param name="folderName">How warnings name the folder ("Patterns", "Models").</param>
    /// <param name="readers">For each extension (with its dot), how a file is read: its path in, the item out, or <see cref="AssetFormatException"/>.</param>
    public static List<T> Load<T>(Log log, string folderName, string directory, IReadOnlyDictionary<string, Func<string, T>> readers)
    {
        var loaded = new List<T>();
        if (!Directory.Exists(directory))
        {
            log.Warning($"{folderName}: the folder '{directory}' does not exist; nothing is loaded from it");
            return loaded;
        }

        var files = new List<string>();
        foreach (var file in Directory.GetFiles(directory))
        {
            if (ReaderFor(readers, file) is not null)
            {
                files.Add(file);
            }
        }

        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        foreach (var file in files)
        {
            if (TryRead(log, folderName, file, ReaderFor(readers, file)!, out var item))
            {
                loaded.Add(item);
            }
        }

        return loaded;
    }

    /// <summary>Reads one file through <paramref name="read"/>; on a bad file logs its one warning and returns false.</summary>
    public static bool TryRead<T>(Log log, string folderName, string path, Func<string, T> read, out T item)
    {
        var name = Path.GetFileName(path);
        try
        {
            item = read(path);
            return true;
        }
        catch (AssetFormatException e)
        {
            log.Warning(Warning(folderName, name, e.Line, e.Problem));
        }
        catch (IOException e)
        {
            log.Warning(Warning(folderName, name, 1, $"the file cannot be read ({e.Message})"));
        }
        catch (UnauthorizedAccessException e)
        {
            log.Warning(Warning(folderName, name, 1, $"the file cannot be read ({e.Message})"));
        }

        item = default!;
        return false;
    }

    /// <summary>The warning line for a bad file: "Patterns/Easy_03.pattern:9: the row is 8 tiles wide".</summary>
    public static string Warning(string folderName, string fileName, int line, string problem) => $"{folderName}/{fileName}:{line}: {problem}";

    private static Func<string, T>? ReaderFor<T>(IReadOnlyDictionary<string, Func<string, T>> readers, string file)
    {
        foreach (var (extension, read) in readers)
        {
            if (file.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            {
                return read;
            }
        }

        return null;
    }
}
