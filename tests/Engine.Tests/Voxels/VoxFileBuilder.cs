using System.Buffers.Binary;
using System.Text;

namespace Cryptstep.Engine.Tests.Voxels;

/// <summary>
/// Writes MagicaVoxel files byte by byte, the way the format lays them out: the header <c>VOX </c> and
/// a version, then one <c>MAIN</c> chunk whose children are the chunks added here, in the order they
/// are added. A chunk is its id, its content size, its children's size, the content and the children;
/// numbers are little-endian 32-bit, strings a length and their bytes, dictionaries a pair count and
/// the pairs.
/// </summary>
internal sealed class VoxFileBuilder
{
    private readonly List<byte> _chunks = [];

    /// <summary>A <c>SIZE</c> and its <c>XYZI</c>: one model, with voxels at (x, y, z) in MagicaVoxel's axes (z up).</summary>
    public VoxFileBuilder Model(int x, int y, int z, params (int X, int Y, int Z, int Color)[] voxels)
    {
        Size(x, y, z);
        var content = new List<byte>();
        Int(content, voxels.Length);
        foreach (var v in voxels)
        {
            content.AddRange([(byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.Color]);
        }

        return Chunk("XYZI", [.. content]);
    }

    public VoxFileBuilder Size(int x, int y, int z)
    {
        var content = new List<byte>();
        Int(content, x);
        Int(content, y);
        Int(content, z);
        return Chunk("SIZE", [.. content]);
    }

    /// <summary>An <c>RGBA</c> chunk: colour index 1 first, as 0xRRGGBBAA; the rest of the 256 entries are black.</summary>
    public VoxFileBuilder Palette(params uint[] colors)
    {
        var content = new byte[256 * 4];
        for (var i = 0; i < colors.Length; i++)
        {
            content[i * 4] = (byte)(colors[i] >> 24);
            content[(i * 4) + 1] = (byte)(colors[i] >> 16);
            content[(i * 4) + 2] = (byte)(colors[i] >> 8);
            content[(i * 4) + 3] = (byte)colors[i];
        }

        return Chunk("RGBA", content);
    }

    /// <summary>An <c>nTRN</c> node with one frame.</summary>
    /// <param name="translation">The frame's <c>_t</c>, as "x y z".</param>
    /// <param name="rotation">The frame's <c>_r</c>, the packed rotation byte as text.</param>
    public VoxFileBuilder Transform(int id, int child, string? name = null, string? translation = null, string? rotation = null, int layer = -1, bool hidden = false)
    {
        var content = new List<byte>();
        Int(content, id);
        Dictionary(content, ("_name", name), ("_hidden", hidden ? "1" : null));
        Int(content, child);
        Int(content, -1);
        Int(content, layer);
        Int(content, 1);
        Dictionary(content, ("_r", rotation), ("_t", translation));
        return Chunk("nTRN", [.. content]);
    }

    public VoxFileBuilder Group(int id, params int[] children)
    {
        var content = new List<byte>();
        Int(content, id);
        Dictionary(content);
        Int(content, children.Length);
        foreach (var child in children)
        {
            Int(content, child);
        }

        return Chunk("nGRP", [.. content]);
    }

    public VoxFileBuilder Shape(int id, int model)
    {
        var content = new List<byte>();
        Int(content, id);
        Dictionary(content);
        Int(content, 1);
        Int(content, model);
        Dictionary(content);
        return Chunk("nSHP", [.. content]);
    }

    public VoxFileBuilder Layer(int id, string? name = null, bool hidden = false)
    {
        var content = new List<byte>();
        Int(content, id);
        Dictionary(content, ("_name", name), ("_hidden", hidden ? "1" : null));
        Int(content, -1);
        return Chunk("LAYR", [.. content]);
    }

    public VoxFileBuilder Material(int id, string type)
    {
        var content = new List<byte>();
        Int(content, id);
        Dictionary(content, ("_type", type), ("_weight", "1"));
        return Chunk("MATL", [.. content]);
    }

    /// <summary>Any chunk, with its content and the bytes of its child chunks as given.</summary>
    public VoxFileBuilder Chunk(string id, byte[] content, byte[]? children = null)
    {
        _chunks.AddRange(ChunkBytes(id, content, children ?? []));
        return this;
    }

    public byte[] ToArray(int version = 200)
    {
        var file = new List<byte>();
        file.AddRange("VOX "u8.ToArray());
        Int(file, version);
        file.AddRange(ChunkBytes("MAIN", [], [.. _chunks]));
        return [.. file];
    }

    public static byte[] ChunkBytes(string id, byte[] content, byte[] children)
    {
        var bytes = new List<byte>(Encoding.ASCII.GetBytes(id));
        Int(bytes, content.Length);
        Int(bytes, children.Length);
        bytes.AddRange(content);
        bytes.AddRange(children);
        return [.. bytes];
    }

    private static void Int(List<byte> bytes, int value)
    {
        var four = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(four, value);
        bytes.AddRange(four);
    }

    /// <summary>A dictionary of the pairs whose value is given.</summary>
    private static void Dictionary(List<byte> bytes, params (string Key, string? Value)[] pairs)
    {
        var given = pairs.Where(p => p.Value is not null).ToArray();
        Int(bytes, given.Length);
        foreach (var (key, value) in given)
        {
            String(bytes, key);
            String(bytes, value!);
        }
    }

    private static void String(List<byte> bytes, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        Int(bytes, utf8.Length);
        bytes.AddRange(utf8);
    }
}
