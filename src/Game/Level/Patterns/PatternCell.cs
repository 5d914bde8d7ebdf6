namespace Cryptstep.Level.Patterns;

/// <summary>One cell of a parsed grid: its kind and, for a tile, the visual template it draws with.</summary>
public readonly record struct PatternCell(TileKind Kind, string Visual);
