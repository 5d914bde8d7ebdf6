namespace Cryptstep.Level.Patterns;

/// <summary>A cell of a pattern grid: column 0 to 8 from left (−x) to right (+x), row 0 the far end (−z).</summary>
public readonly record struct GridPoint(int Column, int Row)
{
    public override string ToString() => $"{Column},{Row}";
}
