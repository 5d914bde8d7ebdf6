using System.Numerics;

namespace Cryptstep.Solving;

/// <summary>Where one moving platform's ground cell was in each recorded frame.</summary>
public sealed class PlatformTrack(int index, GridFrame grid)
{
    private readonly List<Vector3> _positions = [];

    public int Index { get; } = index;

    public int Frames => _positions.Count;

    public void Add(Vector3 position) => _positions.Add(position);

    public GridCell NearestCell(int frame) => grid.CellOf(PositionAt(frame));

    public Vector3 PositionAt(int frame) => _positions[Math.Clamp(frame, 0, _positions.Count - 1)];

    /// <summary>The cell the platform is centred on in <paramref name="frame"/>, or null while it is between cells.</summary>
    public GridCell? CentredCell(int frame)
    {
        var at = PositionAt(frame);
        var cell = grid.CellOf(at);
        return grid.IsCentred(cell, at) ? cell : null;
    }
}
