using Cryptstep.Engine.Core;

namespace Cryptstep.Level.Patterns;

/// <summary>
/// Registers pattern files as templates at "Patterns/&lt;name&gt;", where the pattern catalog loads them.
/// A file that is wrong is left out with one warning line "Patterns/&lt;file&gt;:&lt;line&gt;: &lt;what is
/// wrong&gt;", and the others still load. Register the tile visuals (and any template a pattern names)
/// first: the files are checked against them.
/// </summary>
public static class PatternLibrary
{
    /// <summary>The resource folder the catalog's <c>patternLocation</c> names.</summary>
    public const string ResourceFolder = "Patterns";

    /// <summary>Registers every pattern file of <paramref name="directory"/> in ordinal file-name order; returns how many loaded.</summary>
    public static int RegisterFolder(Runtime runtime, string directory, TileKindRegistry kinds, string resourceFolder = ResourceFolder)
    {
        if (!Directory.Exists(directory))
        {
            runtime.Log.Warning($"{resourceFolder}: the pattern folder '{directory}' does not exist; no patterns are loaded");
            return 0;
        }

        var files = Directory.GetFiles(directory, "*" + PatternParser.Extension);
        Array.Sort(files, (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        var loaded = 0;
        foreach (var file in files)
        {
            if (RegisterText(runtime, Path.GetFileName(file), File.ReadAllText(file), kinds, resourceFolder) is not null)
            {
                loaded++;
            }
        }

        return loaded;
    }

    /// <summary>Parses one file's text and registers it; null (and one warning line) when it is wrong.</summary>
    /// <param name="fileName">The file's name with its extension ("Easy_01.pattern"); the pattern is named without it.</param>
    public static Template? RegisterText(Runtime runtime, string fileName, string text, TileKindRegistry kinds, string resourceFolder = ResourceFolder)
    {
        var name = fileName.EndsWith(PatternParser.Extension, StringComparison.Ordinal) ? fileName[..^PatternParser.Extension.Length] : fileName;
        var source = $"{resourceFolder}/{fileName}";
        var path = $"{resourceFolder}/{name}";
        PatternDefinition definition;
        try
        {
            definition = PatternParser.Parse(name, text, kinds, runtime.Templates, source);
        }
        catch (PatternFormatException e)
        {
            runtime.Log.Warning($"{source}:{e.Line}: {e.Problem}");
            return null;
        }

        if (runtime.Templates.Find(path) is not null)
        {
            runtime.Log.Warning($"{source}:1: a pattern is already registered at '{path}'");
            return null;
        }

        return runtime.Templates.Register(path, new Template(name, rt => PatternTemplateBuilder.Build(definition, rt)));
    }
}
