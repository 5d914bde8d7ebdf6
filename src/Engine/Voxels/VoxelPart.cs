using System.Numerics;

namespace Cryptstep.Engine.Voxels;

/// <summary>
/// A named block of voxels of a <see cref="VoxelModel"/>: one child object of the model in the scene.
/// Grid coordinates run x from −x to +x, y from the bottom layer up, and z from the near (−z) side to
/// the far (+z) side; voxel (x, y, z) fills the unit cube from grid point (x, y, z) to (x+1, y+1, z+1).
/// The grid point <see cref="Origin"/> sits at the part's local (0, 0, 0); a grid point g therefore lies
/// at (g − Origin) × <see cref="VoxelSize"/> in the part's local space, and the part's local (0, 0, 0)
/// sits at <see cref="Offset"/> in the model's space.
/// </summary>
public sealed class VoxelPart
{
    private readonly short[] _voxels;

    /// <param name="voxels">
    /// Palette indices (−1 for empty), <paramref name="sizeX"/> × <paramref name="sizeY"/> ×
    /// <paramref name="sizeZ"/> of them, indexed x + sizeX × (y + sizeY × z).
    /// </param>
    public VoxelPart(string name, int sizeX, int sizeY, int sizeZ, ReadOnlySpan<short> voxels, Vector3 origin, Vector3 offset, float voxelSize)
    {
        if (sizeX <= 0 || sizeY <= 0 || sizeZ <= 0)
        {
            throw new ArgumentException($"Voxel part '{name}': size {sizeX}×{sizeY}×{sizeZ} has an empty side.");
        }

        if (voxels.Length != sizeX * sizeY * sizeZ)
        {
            throw new ArgumentException($"Voxel part '{name}': {voxels.Length} voxels given for a {sizeX}×{sizeY}×{sizeZ} grid.");
        }

        if (!(voxelSize > 0f) || !float.IsFinite(voxelSize))
        {
            throw new ArgumentException($"Voxel part '{name}': the voxel size {voxelSize} is not a positive number.");
        }

        Name = name;
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        _voxels = voxels.ToArray();
        Origin = origin;
        Offset = offset;
        VoxelSize = voxelSize;

        foreach (var v in _voxels)
        {
            if (v >= 0)
            {
                FilledCount++;
            }
        }
    }

    public string Name { get; }

    public int SizeX { get; }

    public int SizeY { get; }

    public int SizeZ { get; }

    /// <summary>The grid point (in voxels, may be fractional) that sits at the part's local (0, 0, 0).</summary>
    public Vector3 Origin { get; }

    /// <summary>Where the part's local (0, 0, 0) sits in the model's space, in world units.</summary>
    public Vector3 Offset { get; }

    /// <summary>Edge length of one voxel in world units.</summary>
    public float VoxelSize { get; }

    /// <summary>The number of voxels that are not empty.</summary>
    public int FilledCount { get; }

    /// <summary>The palette index of a voxel, or −1 when it is empty or outside the grid.</summary>
    public int GetVoxel(int x, int y, int z)
    {
        if ((uint)x >= (uint)SizeX || (uint)y >= (uint)SizeY || (uint)z >= (uint)SizeZ)
        {
            return -1;
        }

        return _voxels[x + (SizeX * (y + (SizeY * z)))];
    }

    /// <summary>Where a grid point lies in the part's local space, in world units.</summary>
    public Vector3 GridToLocal(Vector3 gridPoint) => (gridPoint - Origin) * VoxelSize;
}
