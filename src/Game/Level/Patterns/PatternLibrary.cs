using Cryptstep.Engine.Content;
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
        var readers = new Dictionary<string, Func<string, Template>>
        {
            [PatternParser.Extension] = path => Register(runtime, Path.GetFileName(path), BoundedFile.ReadText(path, PatternChecks.MaxFileBytes, Path.GetFileName(path)), kinds, resourceFolder),
        };
        return AssetFolder.Load(runtime.Log, resourceFolder, directory, readers).Count;
    }

    /// <summary>Parses one file's text and registers it; null (and one warning line) when it is wrong.</summary>
    /// <param name="fileName">The file's name with its extension ("Easy_01.pattern"); the pattern is named without it.</param>
    public static Template? RegisterText(Runtime runtime, string fileName, string text, TileKindRegistry kinds, string resourceFolder = ResourceFolder) =>
        AssetFolder.TryRead(runtime.Log, resourceFolder, fileName, _ => Register(runtime, fileName, text, kinds, resourceFolder), out var template) ? template : null;

    /// <summary>Parses and registers one file; a problem throws <see cref="AssetFormatException"/>.</summary>
    private static Template Register(Runtime runtime, string fileName, string text, TileKindRegistry kinds, string resourceFolder)
    {
        var name = fileName.EndsWith(PatternParser.Extension, StringComparison.Ordinal) ? fileName[..^PatternParser.Extension.Length] : fileName;
        var source = $"{resourceFolder}/{fileName}";
        var path = $"{resourceFolder}/{name}";
        var definition = PatternParser.Parse(name, text, kinds, runtime.Templates, source);
        PatternChecks.CheckTemplateReferences(definition, runtime, kinds);
        if (runtime.Templates.Find(path) is not null)
        {
            throw new AssetFormatException(source, 1, $"a pattern is already registered at '{path}'");
        }

        return runtime.Templates.Register(path, new Template(name, rt => PatternTemplateBuilder.Build(definition, rt)));
    }
}
