using System.Buffers.Binary;
using System.IO.Compression;

namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>
/// A decoded PNG, just enough of the format to read the game's screenshots: 8-bit RGB or RGBA, not
/// interlaced, any of the five row filters. Pixels are kept as RGBA, top row first.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), y down from the top, as 0xRRGGBBAA.</summary>
    public uint this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return BinaryPrimitives.ReadUInt32BigEndian(_rgba.AsSpan(i, 4));
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG: the signature is wrong.");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var at = Signature.Length;
        var ended = false;
        while (!ended)
        {
            if (at + 12 > file.Length)
            {
                throw new InvalidDataException("The PNG ends before its IEND chunk.");
            }

            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file[at..]));
            var type = System.Text.Encoding.ASCII.GetString(file.Slice(at + 4, 4));
            if (at + 12 + length > file.Length)
            {
                throw new InvalidDataException($"The PNG's {type} chunk runs past the end of the file.");
            }

            var data = file.Slice(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                    channels = ChannelsOf(bitDepth: data[8], colourType: data[9]);
                    if (data[10] != 0 || data[11] != 0 || data[12] != 0)
                    {
                        throw new NotSupportedException("Only deflate-compressed, adaptively filtered, non-interlaced PNGs are read here.");
                    }

                    break;
                case "IDAT":
                    compressed.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }

            at += 12 + length;
        }

        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("The PNG has no IHDR chunk, or an empty image.");
        }

        compressed.Position = 0;
        var stride = width * channels;
        var filtered = new byte[(stride + 1) * height];
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            inflate.ReadExactly(filtered);
        }

        return new PngImage(width, height, ToRgba(Unfilter(filtered, width, height, channels), width * height, channels));
    }

    private static int ChannelsOf(byte bitDepth, byte colourType) => (bitDepth, colourType) switch
    {
        (8, 2) => 3,
        (8, 6) => 4,
        _ => throw new NotSupportedException($"Only 8-bit RGB and RGBA PNGs are read here (this one: depth {bitDepth}, colour type {colourType})."),
    };

    /// <summary>Undoes each row's filter (none, sub, up, average, Paeth) in place of a fresh buffer.</summary>
    private static byte[] Unfilter(byte[] filtered, int width, int height, int channels)
    {
        var stride = width * channels;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = filtered[y * (stride + 1)];
            var source = filtered.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                int left = i >= channels ? row[i - channels] : 0;
                int up = above[i];
                int upLeft = i >= channels ? above[i - channels] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Row {y} has filter type {filter}; only 0 to 4 exist."),
                };
                row[i] = (byte)(source[i] + predicted);
            }
        }

        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] pixels, int count, int channels)
    {
        if (channels == 4)
        {
            return pixels;
        }

        var rgba = new byte[count * 4];
        for (var i = 0; i < count; i++)
        {
            rgba[i * 4] = pixels[i * 3];
            rgba[(i * 4) + 1] = pixels[(i * 3) + 1];
            rgba[(i * 4) + 2] = pixels[(i * 3) + 2];
            rgba[(i * 4) + 3] = 255;
        }

        return rgba;
    }
}
