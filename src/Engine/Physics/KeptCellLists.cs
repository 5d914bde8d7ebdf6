using System.Runtime.CompilerServices;

namespace Cryptstep.Engine.Physics;

/// <summary>
/// The few cell lists a collider keeps (see <see cref="Collider.CellLists"/>), held inline in the collider: filing
/// and unfiling the colliders of a whole board then writes fields, with none of the type checks that storing
/// into an array of lists costs.
/// </summary>
[InlineArray(Collider.KeptCells)]
internal struct KeptCellLists
{
    private List<Collider>? _first;
}
