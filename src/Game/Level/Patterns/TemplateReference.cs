namespace Cryptstep.Level.Patterns;

/// <summary>A template named by its path in a pattern file, looked up when the pattern is built.</summary>
public sealed record TemplateReference(string Path);
