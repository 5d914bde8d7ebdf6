namespace Cryptstep.Desktop.Tests.TestSupport;

/// <summary>
/// The screenshot checks are only as good as the reader: every pixel must come back exactly, whichever row
/// filter the encoder chose, in the layout the checks read (RGBA, top row first, opaque without alpha).
/// </summary>
public class PngImageTests
{
    // Encoded elsewhere: a 7×10 RGBA image whose rows cycle through filters 0,1,2,3,4, and a 6×5 RGB image
    // with filters 4,3,2,1,0, both of the pixels Expected() gives.
    private const string RgbaAllFilters =
        "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAKCAYAAAB4zEQNAAAA3UlEQVR4nGNgYD7x35TnxJss9RM354ecOHZl8onNnE9OLLBzP9HLKKhz4ocpp/xbU2kg1gVieyAOBOJk+bdMgpoMPwU15YHYDohjgbgGiGcD8a6fzEohKUXKkvs+Kyv5fVbWjv2sbJL7Wdn2z2dlt57PLGCdnECd0sg6QVj8J0PohRN3um4mn9z/5d+2L4ozF2smmEyI23i+drJIVhZj2s8TV005dwEdBMS6QGwPxIFAnLyLgIN8rVISlCV5gA6S/rxYWxvoIKvPynu9gA66iewg8Z+mQEeAHCIYCKEBMOV61VhMFsoAAAAASUVORK5CYII=";

    private const string RgbAllFilters =
        "iVBORw0KGgoAAAANSUhEUgAAAAYAAAAFCAIAAADpOgqxAAAAaElEQVR4nGNhYD5hyslgKs1gqstgas9gGsjALKidoiwpr6ykr6y9T9nk3GLbu0yCmgyCmvKCmnaCmrGCmjWCmrMZjeuAGmNNpWNNdWNN7WNNA2MZXJafqNzgsu70gcc/bCTMd/h2mAAAyIIZ/ts9YXoAAAAASUVORK5CYII=";

    [Theory]
    [InlineData(RgbaAllFilters, 7, 10, true)]
    [InlineData(RgbAllFilters, 6, 5, false)]
    public void Every_pixel_comes_back_through_each_row_filter(string base64, int width, int height, bool hasAlpha)
    {
        var image = PngImage.Decode(Convert.FromBase64String(base64));

        Assert.Equal((width, height), (image.Width, image.Height));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var expected = Expected(x, y, hasAlpha);
                Assert.True(image[x, y] == expected, $"pixel ({x}, {y}) is {image[x, y]:X8}, not {expected:X8}");
            }
        }
    }

    [Fact]
    public void A_file_that_is_not_a_png_or_is_cut_short_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => PngImage.Decode("GIF89a not a png at all"u8));
        var cut = Convert.FromBase64String(RgbAllFilters)[..60];
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(cut));
    }

    private static uint Expected(int x, int y, bool hasAlpha)
    {
        var r = (uint)(((x * 53) + (y * 17)) % 256);
        var g = (uint)(((y * 41) + (x * x * 9) + 3) % 256);
        var b = (uint)(((x * y * 31) + 200) % 256);
        var a = hasAlpha ? (uint)((255 - (x * 19) - (y * 7) + 512) % 256) : 255u;
        return (r << 24) | (g << 16) | (b << 8) | a;
    }
}
