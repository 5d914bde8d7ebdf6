namespace Cryptstep.Engine.Physics;

/// <summary>
/// A block of <see cref="SpatialGrid.BrickEdge"/>³ neighbouring cells of the grid, the unit its table keeps: a
/// board files its tiles row after row, so one look-up in the table serves many cells, and a cell that fills or
/// empties is a slot written here rather than an entry added to or taken out of the table.
/// </summary>
internal sealed class GridBrick
{
    /// <summary>The cells' lists, null for a cell that holds nothing.</summary>
    public BrickCells Cells;

    /// <summary>Cells holding a list; the brick leaves the table when none is left.</summary>
    public int Filled;

    /// <summary>Its key in the grid's table.</summary>
    public long Key;
}
