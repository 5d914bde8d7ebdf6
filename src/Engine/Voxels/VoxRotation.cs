namespace Cryptstep.Engine.Voxels;

/// <summary>
/// A rotation of a MagicaVoxel transform: a 3×3 matrix with one ±1 in each row and each column, so
/// every quarter turn and every mirror of the voxel grid, and nothing that would leave it. The file
/// packs it into one byte: bits 0-1 the column of row 0's non-zero entry, bits 2-3 that of row 1
/// (row 2 takes the column left over), bits 4, 5 and 6 the signs of rows 0, 1 and 2 (1 = negative).
/// It acts on column vectors in MagicaVoxel's own axes: v' = R · v.
/// </summary>
internal readonly struct VoxRotation
{
    private readonly byte _column0;
    private readonly byte _column1;
    private readonly byte _column2;
    private readonly sbyte _sign0;
    private readonly sbyte _sign1;
    private readonly sbyte _sign2;

    private VoxRotation(int column0, int column1, int column2, int sign0, int sign1, int sign2)
    {
        _column0 = (byte)column0;
        _column1 = (byte)column1;
        _column2 = (byte)column2;
        _sign0 = (sbyte)sign0;
        _sign1 = (sbyte)sign1;
        _sign2 = (sbyte)sign2;
    }

    public static VoxRotation Identity => new(0, 1, 2, 1, 1, 1);

    /// <summary>
    /// False for a byte that is no such matrix: two rows in the same column, a column of 3, or bit 7
    /// set (which the format does not use, so its meaning cannot be guessed).
    /// </summary>
    public static bool TryUnpack(int packed, out VoxRotation rotation)
    {
        rotation = Identity;
        var column0 = packed & 3;
        var column1 = (packed >> 2) & 3;
        if (packed is < 0 or > 127 || column0 == 3 || column1 == 3 || column0 == column1)
        {
            return false;
        }

        rotation = new VoxRotation(
            column0,
            column1,
            3 - column0 - column1,
            (packed & 0x10) != 0 ? -1 : 1,
            (packed & 0x20) != 0 ? -1 : 1,
            (packed & 0x40) != 0 ? -1 : 1);
        return true;
    }

    public (int X, int Y, int Z) Apply(int x, int y, int z) =>
        (_sign0 * Pick(_column0, x, y, z), _sign1 * Pick(_column1, x, y, z), _sign2 * Pick(_column2, x, y, z));

    /// <summary>This rotation after <paramref name="inner"/>: (this · inner) · v = this · (inner · v).</summary>
    public VoxRotation Combine(VoxRotation inner) => new(
        inner.Column(_column0),
        inner.Column(_column1),
        inner.Column(_column2),
        _sign0 * inner.Sign(_column0),
        _sign1 * inner.Sign(_column1),
        _sign2 * inner.Sign(_column2));

    private int Column(int row) => row switch
    {
        0 => _column0,
        1 => _column1,
        _ => _column2,
    };

    private int Sign(int row) => row switch
    {
        0 => _sign0,
        1 => _sign1,
        _ => _sign2,
    };

    private static int Pick(int column, int x, int y, int z) => column switch
    {
        0 => x,
        1 => y,
        _ => z,
    };
}
