using System.Buffers.Binary;
using System.Numerics;
using Cryptstep.Engine.Content;

namespace Cryptstep.Engine.Voxels;

/// <summary>
/// Reads MagicaVoxel files (extension <c>.vox</c>) into <see cref="VoxelModel"/>s, so that a model in
/// <c>Assets/Models</c> can be drawn in MagicaVoxel as well as written as a <c>.voxel</c> text file.
/// <para>
/// What is read: every <c>SIZE</c>/<c>XYZI</c> pair (a model), the <c>RGBA</c> palette, <c>MATL</c>
/// materials and the scene (<c>nTRN</c>, <c>nGRP</c>, <c>nSHP</c>, <c>LAYR</c>, see
/// <see cref="VoxSceneGraph"/>). Other chunks are skipped by their sizes. Each visible shape of the
/// scene becomes one <see cref="VoxelPart"/>; a file without a scene (MagicaVoxel's older version 150
/// files) gives one part per model, named <c>Part0</c>, <c>Part1</c>, ... Two parts of the same name
/// are told apart by a suffix: <c>Blade</c>, <c>Blade_2</c>, <c>Blade_3</c>.
/// </para>
/// <para>
/// Axes: MagicaVoxel's z is up, and its x, y and z are right-handed, so with x to the right its y runs
/// away from the viewer. The game's x is MagicaVoxel's x, the game's y is MagicaVoxel's z and the game's
/// z is MagicaVoxel's y: in the left-handed game world (x right, y up, z forward) a model looks as it
/// does in MagicaVoxel, not mirrored. MagicaVoxel's front row (y = 0) is the near row (the last row of
/// a <c>.voxel</c> layer).
/// </para>
/// <para>
/// Placement, in voxels of <see cref="VoxelModelParser.DefaultVoxelSize"/> (a <c>.vox</c> file does not
/// say how big a voxel is, so it gets the size a <c>.voxel</c> file has by default). MagicaVoxel puts
/// voxel v of a model at cell R·(v − ⌊size/2⌋) + t of the scene, where R and t are the rotation and
/// translation of the shape's path: a turn maps whole cells to whole cells about the centre cell. A part
/// keeps that: its <see cref="VoxelPart.Offset"/> is t (in world units), so parts sit apart as they do
/// in MagicaVoxel, the scene's origin is the model's origin (MagicaVoxel's ground is the game's y = 0),
/// and the part's local origin, about which the game turns it, is the model's centre point t. A file
/// without a scene places each model as a <c>.voxel</c> part by default: the centre of its footprint's
/// bottom at the origin (origin (size x / 2, 0, size y / 2), offset 0).
/// </para>
/// <para>
/// A part's grid is cut down to the box of its filled voxels (<see cref="VoxelPart.Origin"/> keeps
/// them in place), and turns and mirrors are applied to the grid itself. Colour index i of a voxel is
/// palette entry i − 1: the palette always has 255 entries, those of the file's <c>RGBA</c> chunk or
/// MagicaVoxel's default palette. A material of <c>_type</c> <c>_emit</c> makes its colour glow
/// (material id i is colour index i). A palette entry's <see cref="VoxelPaletteEntry.Symbol"/> has no
/// meaning here; it holds the colour index as a character code (1 to 255).
/// </para>
/// <para>
/// Anything malformed throws an <see cref="AssetFormatException"/> with line 1 and the byte offset of
/// the problem: a cut-off or oversized chunk or field, a model side outside 1..256 (MagicaVoxel's own
/// limit), a voxel outside its model's size, an <c>XYZI</c> without its <c>SIZE</c> or the other way
/// round, a rotation that is no turn or mirror, a broken scene, a file without a visible voxel, or parts
/// that would need more than <see cref="MaxCells"/> grid cells together. No count is trusted before it
/// is checked against the bytes that are left.
/// </para>
/// </summary>
public static class VoxFileReader
{
    /// <summary>The extension of MagicaVoxel files, as the model folder looks for them.</summary>
    public const string Extension = ".vox";

    /// <summary>The longest side of a model, in voxels, as MagicaVoxel allows it.</summary>
    public const int MaxExtent = 256;

    /// <summary>The most grid cells all parts of one file may take together: one model of the largest size.</summary>
    public const int MaxCells = MaxExtent * MaxExtent * MaxExtent;

    private const int HeaderSize = 8;
    private const int ChunkHeaderSize = 12;
    private const int PaletteLength = 255;

    private static readonly Color[] DefaultPalette = BuildDefaultPalette();

    public static VoxelModel Load(string path) => Read(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <param name="fileName">Used for the model's name (without the extension) and in error messages.</param>
    public static VoxelModel Read(ReadOnlySpan<byte> data, string fileName)
    {
        var mainAt = ReadHeader(data, fileName);
        var main = ReadChunkHeader(data, fileName, mainAt, data.Length);
        if (main.Id != "MAIN")
        {
            throw Error(fileName, mainAt, $"the first chunk is '{main.Id}', expected 'MAIN'");
        }

        var models = new List<Model>();
        Color[]? palette = null;
        var glow = new bool[PaletteLength + 1];
        var scene = new VoxSceneGraph(fileName);
        var pendingSizeAt = -1;
        int sizeX = 0, sizeY = 0, sizeZ = 0;

        // Every chunk is a child of MAIN (whose own content is empty in every file); chunks below those
        // are skipped with their parent.
        var at = main.ContentEnd;
        while (at < main.End)
        {
            var chunk = ReadChunkHeader(data, fileName, at, main.End);
            var reader = new VoxByteReader(data, fileName, chunk.ContentStart, chunk.ContentEnd);
            switch (chunk.Id)
            {
                case "SIZE":
                    if (pendingSizeAt >= 0)
                    {
                        throw Error(fileName, pendingSizeAt, "this SIZE has no XYZI after it");
                    }

                    sizeX = ReadSide(ref reader, fileName, "x");
                    sizeY = ReadSide(ref reader, fileName, "y");
                    sizeZ = ReadSide(ref reader, fileName, "z");
                    pendingSizeAt = at;
                    break;
                case "XYZI":
                    if (pendingSizeAt < 0)
                    {
                        throw Error(fileName, at, "XYZI without a SIZE before it");
                    }

                    models.Add(ReadVoxels(data, ref reader, fileName, sizeX, sizeY, sizeZ));
                    pendingSizeAt = -1;
                    break;
                case "RGBA":
                    palette = ReadPalette(data, fileName, chunk);
                    break;
                case "MATL":
                    ReadMaterial(ref reader, glow);
                    break;
                case "nTRN":
                    scene.ReadTransform(ref reader, at);
                    break;
                case "nGRP":
                    scene.ReadGroup(ref reader, at);
                    break;
                case "nSHP":
                    scene.ReadShape(ref reader, at);
                    break;
                case "LAYR":
                    scene.ReadLayer(ref reader);
                    break;
            }

            at = chunk.End;
        }

        if (pendingSizeAt >= 0)
        {
            throw Error(fileName, pendingSizeAt, "this SIZE has no XYZI after it");
        }

        if (models.Count == 0)
        {
            throw Error(fileName, mainAt, "the file has no models (no SIZE and XYZI chunks)");
        }

        var parts = BuildParts(data, fileName, mainAt, models, scene);
        return new VoxelModel(ModelNameOf(fileName), VoxelModelParser.DefaultVoxelSize, Palette(palette ?? DefaultPalette, glow), parts);
    }

    /// <summary>The model name for a file name: without directory and without the extension.</summary>
    public static string ModelNameOf(string fileName)
    {
        var name = Path.GetFileName(fileName);
        return name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? name[..^Extension.Length] : Path.GetFileNameWithoutExtension(name);
    }

    internal static AssetFormatException Error(string fileName, int at, string problem) => new(fileName, 1, $"{problem} at byte {at}");

    /// <summary>Checks the magic and returns where the first chunk starts. Any version is read: chunks say what they are.</summary>
    private static int ReadHeader(ReadOnlySpan<byte> data, string fileName)
    {
        if (data.Length < 4 || data[0] != 'V' || data[1] != 'O' || data[2] != 'X' || data[3] != ' ')
        {
            var start = data.Length < 4 ? $"{data.Length} byte{(data.Length == 1 ? "" : "s")}" : $"'{ChunkId(data[..4])}'";
            throw Error(fileName, 0, $"not a MagicaVoxel file: it starts with {start}, expected 'VOX '");
        }

        if (data.Length < HeaderSize)
        {
            throw Error(fileName, 4, "the file ends inside its header, before the version");
        }

        if (data.Length == HeaderSize)
        {
            throw Error(fileName, HeaderSize, "the file has no MAIN chunk");
        }

        return HeaderSize;
    }

    /// <summary>Reads a chunk's header and checks its sizes against what its parent has left.</summary>
    private static Chunk ReadChunkHeader(ReadOnlySpan<byte> data, string fileName, int at, int parentEnd)
    {
        if (parentEnd - at < ChunkHeaderSize)
        {
            throw Error(fileName, at, $"a chunk header is cut off: {parentEnd - at} of its {ChunkHeaderSize} bytes are left");
        }

        var id = ChunkId(data.Slice(at, 4));
        var content = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(at + 4, 4));
        var children = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(at + 8, 4));
        var left = parentEnd - at - ChunkHeaderSize;
        if (content < 0 || children < 0 || (long)content + children > left)
        {
            throw Error(fileName, at, $"chunk '{id}' claims {content} content and {children} child bytes, but {left} bytes are left for it");
        }

        var contentStart = at + ChunkHeaderSize;
        return new Chunk(id, at, contentStart, contentStart + content, contentStart + content + children);
    }

    private static int ReadSide(ref VoxByteReader reader, string fileName, string axis)
    {
        var at = reader.Position;
        var side = reader.ReadInt32($"the model's size in {axis}");
        if (side < 1 || side > MaxExtent)
        {
            throw Error(fileName, at, $"the model's size in {axis} is {side}; it must be 1 to {MaxExtent}");
        }

        return side;
    }

    private static Model ReadVoxels(ReadOnlySpan<byte> data, ref VoxByteReader reader, string fileName, int sizeX, int sizeY, int sizeZ)
    {
        var count = reader.ReadCount("the voxel count", 4);
        var start = reader.Position;
        var filled = 0;
        for (var i = 0; i < count; i++)
        {
            var voxel = data.Slice(start + (i * 4), 4);
            if (voxel[0] >= sizeX || voxel[1] >= sizeY || voxel[2] >= sizeZ)
            {
                throw Error(fileName, start + (i * 4), $"voxel ({voxel[0]}, {voxel[1]}, {voxel[2]}) lies outside its model of {sizeX}×{sizeY}×{sizeZ}");
            }

            if (voxel[3] != 0)
            {
                filled++;
            }
        }

        return new Model(sizeX, sizeY, sizeZ, start, count, filled);
    }

    private static Color[] ReadPalette(ReadOnlySpan<byte> data, string fileName, Chunk chunk)
    {
        // 256 entries are stored; the last one would be colour index 256, which a byte cannot name.
        var length = chunk.ContentEnd - chunk.ContentStart;
        if (length < 256 * 4)
        {
            throw Error(fileName, chunk.At, $"the RGBA palette holds {length} bytes, expected {256 * 4}");
        }

        var colors = new Color[PaletteLength];
        for (var i = 0; i < PaletteLength; i++)
        {
            var p = chunk.ContentStart + (i * 4);
            colors[i] = Color.FromBytes(data[p], data[p + 1], data[p + 2], data[p + 3]);
        }

        return colors;
    }

    private static void ReadMaterial(ref VoxByteReader reader, bool[] glow)
    {
        var id = reader.ReadInt32("the material id");
        var attributes = reader.ReadDictionary("the material's attributes");
        if (id >= 1 && id <= PaletteLength && attributes.TryGetValue("_type", out var type))
        {
            glow[id] = type == "_emit";
        }
    }

    private static VoxelPaletteEntry[] Palette(Color[] colors, bool[] glow)
    {
        var entries = new VoxelPaletteEntry[PaletteLength];
        for (var i = 0; i < PaletteLength; i++)
        {
            entries[i] = new VoxelPaletteEntry((char)(i + 1), colors[i], glow[i + 1]);
        }

        return entries;
    }

    private static List<VoxelPart> BuildParts(ReadOnlySpan<byte> data, string fileName, int mainAt, List<Model> models, VoxSceneGraph scene)
    {
        List<VoxSceneGraph.Placement> placements;
        if (scene.HasNodes)
        {
            placements = scene.Walk(models.Count);
        }
        else
        {
            placements = new List<VoxSceneGraph.Placement>(models.Count);
            for (var i = 0; i < models.Count; i++)
            {
                placements.Add(new VoxSceneGraph.Placement(i, VoxRotation.Identity, 0, 0, 0, $"Part{i}"));
            }
        }

        var parts = new List<VoxelPart>(placements.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        long cells = 0;
        foreach (var placement in placements)
        {
            var model = models[placement.Model];
            if (model.Filled == 0)
            {
                continue;
            }

            var part = BuildPart(data, fileName, mainAt, model, placement, UniqueName(names, placement.Name), !scene.HasNodes, ref cells);
            parts.Add(part);
        }

        if (parts.Count == 0)
        {
            throw Error(fileName, mainAt, "the file has no voxels to show: its models are empty or hidden");
        }

        return parts;
    }

    private static VoxelPart BuildPart(ReadOnlySpan<byte> data, string fileName, int mainAt, Model model, VoxSceneGraph.Placement placement, string name, bool flat, ref long cells)
    {
        // In MagicaVoxel's axes, relative to the translation t: voxel v lands in cell R·(v − centre), and
        // the pivot becomes the part's local origin. A file without a scene has no centre to take off;
        // its pivot is the middle of the model's bottom.
        int centreX = 0, centreY = 0, centreZ = 0;
        Vector3 pivot;
        if (flat)
        {
            pivot = new Vector3(model.SizeX / 2f, model.SizeY / 2f, 0f);
        }
        else
        {
            centreX = model.SizeX / 2;
            centreY = model.SizeY / 2;
            centreZ = model.SizeZ / 2;
            pivot = new Vector3(placement.X, placement.Y, placement.Z);
        }

        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue;
        int maxX = int.MinValue, maxY = int.MinValue, maxZ = int.MinValue;
        for (var i = 0; i < model.Count; i++)
        {
            var voxel = data.Slice(model.Start + (i * 4), 4);
            if (voxel[3] == 0)
            {
                continue;
            }

            var (x, y, z) = placement.Rotation.Apply(voxel[0] - centreX, voxel[1] - centreY, voxel[2] - centreZ);
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            minZ = Math.Min(minZ, z);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            maxZ = Math.Max(maxZ, z);
        }

        // Game axes from here: x = MagicaVoxel x, y = MagicaVoxel z, z = MagicaVoxel y.
        var sizeX = maxX - minX + 1;
        var sizeY = maxZ - minZ + 1;
        var sizeZ = maxY - minY + 1;
        cells += (long)sizeX * sizeY * sizeZ;
        if (cells > MaxCells)
        {
            throw Error(fileName, mainAt, $"the parts need more than {MaxCells} voxel cells together (part '{name}' takes {sizeX}×{sizeY}×{sizeZ})");
        }

        var voxels = new short[sizeX * sizeY * sizeZ];
        Array.Fill(voxels, (short)-1);
        for (var i = 0; i < model.Count; i++)
        {
            var voxel = data.Slice(model.Start + (i * 4), 4);
            if (voxel[3] == 0)
            {
                continue;
            }

            var (x, y, z) = placement.Rotation.Apply(voxel[0] - centreX, voxel[1] - centreY, voxel[2] - centreZ);
            voxels[(x - minX) + (sizeX * ((z - minZ) + (sizeY * (y - minY))))] = (short)(voxel[3] - 1);
        }

        // The grid's corner 0 is scene point (min + t); the pivot becomes the part's local origin at t.
        var origin = new Vector3(pivot.X - placement.X - minX, pivot.Z - placement.Z - minZ, pivot.Y - placement.Y - minY);
        var size = VoxelModelParser.DefaultVoxelSize;
        var offset = new Vector3(placement.X, placement.Z, placement.Y) * size;
        return new VoxelPart(name, sizeX, sizeY, sizeZ, voxels, origin, offset, size);
    }

    private static string UniqueName(HashSet<string> names, string name)
    {
        var unique = name;
        for (var n = 2; !names.Add(unique); n++)
        {
            unique = $"{name}_{n}";
        }

        return unique;
    }

    private static string ChunkId(ReadOnlySpan<byte> id)
    {
        Span<char> chars = stackalloc char[id.Length];
        for (var i = 0; i < id.Length; i++)
        {
            chars[i] = id[i] is >= 0x20 and < 0x7F ? (char)id[i] : '?';
        }

        return new string(chars);
    }

    /// <summary>
    /// MagicaVoxel's default palette, for files without an <c>RGBA</c> chunk (colour index 1 first):
    /// the 6 × 6 × 6 colour cube in steps of 51 from white down, blue changing fastest and red slowest,
    /// without black (indices 1 to 215), then ramps of red, green, blue and grey through the ten levels
    /// between those steps, 238 down to 17 (216 to 255). It is the palette a new MagicaVoxel file stores
    /// (the engine's tests compare it with one).
    /// </summary>
    private static Color[] BuildDefaultPalette()
    {
        ReadOnlySpan<byte> steps = [255, 204, 153, 102, 51, 0];
        ReadOnlySpan<byte> ramp = [238, 221, 187, 170, 136, 119, 85, 68, 34, 17];
        var colors = new Color[PaletteLength];
        var i = 0;
        foreach (var r in steps)
        {
            foreach (var g in steps)
            {
                foreach (var b in steps)
                {
                    if (r != 0 || g != 0 || b != 0)
                    {
                        colors[i++] = Color.FromBytes(r, g, b);
                    }
                }
            }
        }

        for (var channel = 0; channel < 4; channel++)
        {
            foreach (var level in ramp)
            {
                var red = channel is 0 or 3 ? level : (byte)0;
                var green = channel is 1 or 3 ? level : (byte)0;
                var blue = channel is 2 or 3 ? level : (byte)0;
                colors[i++] = Color.FromBytes(red, green, blue);
            }
        }

        return colors;
    }

    /// <summary>A chunk's place: its header at <see cref="At"/>, its content, and the end of its children.</summary>
    private readonly record struct Chunk(string Id, int At, int ContentStart, int ContentEnd, int End);

    /// <summary>One SIZE/XYZI pair: its extent and where its voxels lie in the file (4 bytes each: x, y, z, colour index).</summary>
    private readonly record struct Model(int SizeX, int SizeY, int SizeZ, int Start, int Count, int Filled);
}
