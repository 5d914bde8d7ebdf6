using System.Reflection;

namespace Cryptstep.Level.Patterns;

/// <summary>A field of the tile at <see cref="Cell"/> that refers to other tiles of the pattern (a button's doors).</summary>
public sealed record TileLink(GridPoint Cell, FieldInfo Field, IReadOnlyList<GridPoint> Targets, int Line);
