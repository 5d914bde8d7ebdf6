using System.Buffers.Binary;
using StbImageSharp;

namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>
/// A decoded PNG, for the checks that read the game's screenshots: any PNG the stb decoder reads, with its
/// pixels handed back as RGBA (opaque where the file has no alpha), top row first. A file that is not a PNG,
/// or a PNG that cannot be decoded, throws <see cref="InvalidDataException"/>.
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
        // The decoder reads other formats too; a screenshot that is not a PNG is a fault of its own.
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG: the signature is wrong.");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"The PNG could not be decoded: {e.Message.Trim()}", e);
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
        {
            throw new InvalidDataException($"The PNG decoded to {image.Width}×{image.Height} with {image.Data.Length} bytes of RGBA.");
        }

        return new PngImage(image.Width, image.Height, image.Data);
    }
}
