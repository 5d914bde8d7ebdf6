namespace Cryptstep.Engine.Physics;

/// <summary>
/// The occupied cells of a block of the grid, for a <c>foreach</c> that allocates nothing: x, then y, then z
/// ascending, each cell's colliders once. Every query of the world walks its block this way. The
/// grid must not change during the walk.
/// </summary>
internal ref struct OccupiedCells
{
    private readonly SpatialGrid _grid;
    private readonly CellRange _range;
    private int _x;
    private int _y;
    private int _z;

    public OccupiedCells(SpatialGrid grid, CellRange range)
    {
        _grid = grid;
        _range = range;
        var empty = range.MaxX < range.MinX || range.MaxY < range.MinY || range.MaxZ < range.MinZ;
        _x = empty ? range.MaxX + 1 : range.MinX;
        _y = range.MinY;
        _z = range.MinZ - 1;
        Current = default;
    }

    public ReadOnlySpan<Collider> Current { get; private set; }

    public readonly OccupiedCells GetEnumerator() => this;

    public bool MoveNext()
    {
        while (_x <= _range.MaxX)
        {
            if (++_z > _range.MaxZ)
            {
                _z = _range.MinZ;
                if (++_y > _range.MaxY)
                {
                    _y = _range.MinY;
                    if (++_x > _range.MaxX)
                    {
                        return false;
                    }
                }
            }

            var cell = _grid.Find(_x, _y, _z);
            if (!cell.IsEmpty)
            {
                Current = cell;
                return true;
            }
        }

        return false;
    }
}
