namespace Cryptstep.Level.Patterns;

/// <summary>An empty object named and tagged <see cref="Name"/> at a cell's place ("Start_Symbol").</summary>
public sealed record PatternMarker(string Name, GridPoint Cell, int Line);
