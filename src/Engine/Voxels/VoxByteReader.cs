using System.Buffers.Binary;
using System.Text;

namespace Cryptstep.Engine.Voxels;

/// <summary>
/// Reads the little-endian numbers, strings and dictionaries of one chunk of a <c>.vox</c> file and
/// never past the chunk's end. Every count is checked against the bytes that are left before anything
/// is allocated for it, so a damaged file costs no more memory than its own size; anything that does
/// not fit throws the <see cref="Content.AssetFormatException"/> of <see cref="VoxFileReader"/>, naming
/// the byte where the bad field starts.
/// </summary>
internal ref struct VoxByteReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _fileName;
    private readonly int _end;

    /// <param name="start">The first byte this reader may read.</param>
    /// <param name="end">The byte after the last one it may read.</param>
    public VoxByteReader(ReadOnlySpan<byte> data, string fileName, int start, int end)
    {
        _data = data;
        _fileName = fileName;
        _end = end;
        Position = start;
    }

    public int Position { get; private set; }

    public readonly int Remaining => _end - Position;

    public int ReadInt32(string what)
    {
        if (Remaining < 4)
        {
            throw VoxFileReader.Error(_fileName, Position, $"{what} is cut off by the end of its chunk");
        }

        var value = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(Position, 4));
        Position += 4;
        return value;
    }

    /// <summary>A count of items that take at least <paramref name="bytesEach"/> bytes each, checked against the bytes left.</summary>
    public int ReadCount(string what, int bytesEach)
    {
        var at = Position;
        var count = ReadInt32(what);
        if (count < 0 || count > Remaining / bytesEach)
        {
            throw VoxFileReader.Error(_fileName, at, $"{what} {count} does not fit the {Remaining} bytes left in its chunk");
        }

        return count;
    }

    public string ReadString(string what)
    {
        var length = ReadCount(what + " length", 1);
        var text = Encoding.UTF8.GetString(_data.Slice(Position, length));
        Position += length;
        return text;
    }

    /// <summary>A count of key/value string pairs; a key given twice keeps its last value.</summary>
    public Dictionary<string, string> ReadDictionary(string what)
    {
        // Each pair holds at least two string lengths.
        var count = ReadCount(what + " entry count", 8);
        var dictionary = new Dictionary<string, string>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = ReadString(what + " key");
            dictionary[key] = ReadString(what + " value");
        }

        return dictionary;
    }
}
