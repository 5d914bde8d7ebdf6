using System.Numerics;
using XOLV;

namespace Cryptstep.Solving;

/// <summary>
/// How a board's tile grid lies in the world: tiles are 4 units apart, but a board whose patterns have
/// even lengths puts its tile centres half a tile off the multiples of 4 along z. The offset is taken
/// from one tile of the board (the start), and every cell is then found exactly.
/// </summary>
public readonly record struct GridFrame(float OffsetX, float OffsetZ)
{
    /// <summary>The frame of the grid that has a tile centre at <paramref name="tileCentre"/>.</summary>
    public static GridFrame Through(Vector3 tileCentre)
    {
        var size = PatternSettings.tiledSize;
        return new GridFrame(tileCentre.X - (size * MathF.Round(tileCentre.X / size)), tileCentre.Z - (size * MathF.Round(tileCentre.Z / size)));
    }

    public GridCell CellOf(Vector3 world)
    {
        var size = PatternSettings.tiledSize;
        return new GridCell((int)MathF.Round((world.X - OffsetX) / size), (int)MathF.Round((world.Z - OffsetZ) / size));
    }

    /// <summary>Where a character stands on <paramref name="cell"/>, in world space.</summary>
    public Vector3 StandPoint(GridCell cell)
    {
        var size = PatternSettings.tiledSize;
        return new Vector3((cell.X * size) + OffsetX, PatternSettings.playerYOffset, (cell.Z * size) + OffsetZ);
    }

    /// <summary>True when <paramref name="world"/> lies within <paramref name="tolerance"/> of <paramref name="cell"/>'s centre across the ground.</summary>
    public bool IsCentred(GridCell cell, Vector3 world, float tolerance = 0.3f)
    {
        var p = StandPoint(cell);
        return MathF.Abs(world.X - p.X) <= tolerance && MathF.Abs(world.Z - p.Z) <= tolerance;
    }
}
