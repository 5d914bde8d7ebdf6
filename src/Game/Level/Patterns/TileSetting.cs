using System.Reflection;

namespace Cryptstep.Level.Patterns;

/// <summary>A designer value for one public field of the tile component at <see cref="Cell"/>.</summary>
/// <param name="Value">The value, already of the field's type; a <see cref="TemplateReference"/> for template fields.</param>
public sealed record TileSetting(GridPoint Cell, FieldInfo Field, object? Value, int Line);
