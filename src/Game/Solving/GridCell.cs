using XOLV;

namespace Cryptstep.Solving;

/// <summary>
/// A place on the board's tile grid: <see cref="X"/> counts tiles along world x (0 is the middle column),
/// <see cref="Z"/> along world z (the board runs towards −z, so the goal has the smallest Z). Where a cell
/// lies in the world is the board's <see cref="GridFrame"/>.
/// </summary>
public readonly record struct GridCell(int X, int Z)
{
    public GridCell Step(StepDirection direction) => new(X + direction.Horizontal(), Z + direction.Vertical());

    /// <summary>The pattern-file way of naming a cell of a board: column 0-8 and the row counted from the start.</summary>
    public override string ToString() => $"({X + (PatternSettings.gridX / 2)}, {-Z})";
}
