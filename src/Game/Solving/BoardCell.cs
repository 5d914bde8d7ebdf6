namespace Cryptstep.Solving;

/// <summary>One cell of a recorded board: what is on it and, for its ground, how it reacts.</summary>
public sealed class BoardCell(GridCell place)
{
    public GridCell Place { get; } = place;

    public CellKind Kind { get; set; } = CellKind.Hole;

    /// <summary>Whether there is ground under a door or pot once it is out of the way.</summary>
    public bool HasGround { get; set; }

    public GroundReaction Reaction { get; set; }

    /// <summary>For sliding ground: the direction it drives.</summary>
    public StepDirection SlideDirection { get; set; }

    /// <summary>For sliding ground: the duration of the driven step, in frames.</summary>
    public int SlideFrames { get; set; }

    /// <summary>For a button: the doors it opens as bits (door i is bit i), the links of linked buttons followed.</summary>
    public uint Opens { get; set; }

    /// <summary>For a button, its index among the board's buttons; for a door, among the doors; for a pot, among the pots; else −1.</summary>
    public int Index { get; set; } = -1;

    /// <summary>True when a hazard ever reaches this cell in the recorded time.</summary>
    public bool EverDangerous { get; set; }
}
