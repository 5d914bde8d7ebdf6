using System.Runtime.CompilerServices;

namespace Cryptstep.Engine.Physics;

/// <summary>The cell lists of one <see cref="GridBrick"/>, inline, so that filling a cell stores a field and not an array element (whose type every store checks).</summary>
[InlineArray(SpatialGrid.BrickCellCount)]
internal struct BrickCells
{
    private List<Collider>? _first;
}
