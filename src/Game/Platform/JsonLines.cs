using Cryptstep.Engine.Diagnostics;

namespace Cryptstep.Platform;

/// <summary>
/// Warnings about a JSON settings file in the asset pipeline's form, <c>Settings/ads.json:4: what is wrong</c>:
/// a parsed JSON document keeps no line numbers, so an entry's line is found by its name in the text.
/// </summary>
internal sealed class JsonLines(string json, string source, Log log)
{
    /// <summary>Logs <paramref name="problem"/> on the line of the entry <paramref name="property"/> (the first line when null or not found).</summary>
    public void Warn(string? property, string problem) => log.Warning($"{source}:{LineOf(property)}: {problem}");

    private int LineOf(string? property)
    {
        if (property is null)
        {
            return 1;
        }

        var at = json.IndexOf($"\"{property}\"", StringComparison.Ordinal);
        if (at < 0)
        {
            return 1;
        }

        var line = 1;
        for (var i = 0; i < at; i++)
        {
            if (json[i] == '\n')
            {
                line++;
            }
        }

        return line;
    }
}
