namespace Cryptstep.Engine.Voxels;

/// <summary>
/// A voxel model as read from one file of <c>Assets/Models</c>: a palette shared by all its parts, and
/// the parts in the order the file lists them. Each part becomes one child object of the model in the
/// scene, so the game can move, turn or hide it by name.
/// </summary>
public sealed class VoxelModel
{
    private readonly VoxelPart[] _parts;
    private readonly VoxelPaletteEntry[] _palette;

    public VoxelModel(string name, float voxelSize, IEnumerable<VoxelPaletteEntry> palette, IEnumerable<VoxelPart> parts)
    {
        Name = name;
        VoxelSize = voxelSize;
        _palette = [.. palette];
        _parts = [.. parts];

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in _parts)
        {
            if (!names.Add(part.Name))
            {
                throw new ArgumentException($"Voxel model '{name}' has two parts named '{part.Name}'.");
            }

            for (var z = 0; z < part.SizeZ; z++)
            {
                for (var y = 0; y < part.SizeY; y++)
                {
                    for (var x = 0; x < part.SizeX; x++)
                    {
                        if (part.GetVoxel(x, y, z) >= _palette.Length)
                        {
                            throw new ArgumentException($"Voxel model '{name}', part '{part.Name}': voxel ({x}, {y}, {z}) uses palette index {part.GetVoxel(x, y, z)} of {_palette.Length}.");
                        }
                    }
                }
            }
        }
    }

    /// <summary>The model's name: its file name without the extension.</summary>
    public string Name { get; }

    /// <summary>The model's default voxel size in world units; a part may have its own.</summary>
    public float VoxelSize { get; }

    public IReadOnlyList<VoxelPaletteEntry> Palette => _palette;

    public IReadOnlyList<VoxelPart> Parts => _parts;

    public bool TryGetPart(string name, out VoxelPart part)
    {
        foreach (var p in _parts)
        {
            if (p.Name == name)
            {
                part = p;
                return true;
            }
        }

        part = null!;
        return false;
    }

    public VoxelPart GetPart(string name)
    {
        if (TryGetPart(name, out var part))
        {
            return part;
        }

        var known = string.Join(", ", _parts.Select(p => p.Name));
        throw new KeyNotFoundException($"Voxel model '{Name}' has no part named '{name}' (its parts: {known}).");
    }
}
