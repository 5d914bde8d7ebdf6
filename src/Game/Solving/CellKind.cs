namespace Cryptstep.Solving;

/// <summary>What stands on a cell of the board at the start, as far as a step onto it goes.</summary>
public enum CellKind
{
    /// <summary>Nothing: a step here falls (unless a moving platform is there when the step lands).</summary>
    Hole,

    /// <summary>Ground to stand on.</summary>
    Ground,

    /// <summary>A wall: never passable.</summary>
    Wall,

    /// <summary>A closed door: passable once a button linked to it has been pressed.</summary>
    Door,

    /// <summary>A pot: a character that may smash lunges at it; afterwards the cell is as the ground under it.</summary>
    Pot,
}
