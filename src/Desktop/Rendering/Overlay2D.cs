using System.Numerics;
using System.Text;
using Raylib_cs;
using Color = Cryptstep.Engine.Color;

namespace Cryptstep.Desktop.Rendering;

/// <summary>
/// The 2D layer drawn over the 3D pass: text in a TrueType font and filled rectangles (the UI's images).
/// Positions are in the game's screen space: pixels with the origin at the bottom-left and y up, the
/// space the UI and touches use; this class turns them into raylib's top-left one. The font is loaded at
/// a few pixel sizes with bilinear filtering; text is drawn from the smallest loaded size at least as big
/// as asked (scaled down a little), which keeps it crisp. Drawing and measuring allocate nothing.
/// Needs an open window.
/// </summary>
public sealed unsafe class Overlay2D : IDisposable
{
    /// <summary>Where Debian's fonts-dejavu-core puts its fonts.</summary>
    public const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    private static readonly int[] DefaultSizes = [20, 28, 40, 56, 80];

    private readonly Font[] _fonts;
    private readonly int[] _sizes;
    private readonly bool _ownsFonts;
    private byte[] _utf8 = new byte[256];
    private bool _disposed;

    /// <param name="fontPath">A .ttf file; by default DejaVuSans-Bold, else DejaVuSans, from <see cref="DejaVuFolder"/>.</param>
    /// <param name="sizes">The pixel sizes to rasterise the font at.</param>
    public Overlay2D(string? fontPath = null, IReadOnlyList<int>? sizes = null)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Overlay2D needs an open window: its font textures live in the window's GL context.");
        }

        var path = fontPath ?? FindDefaultFont();
        if (path is not null && File.Exists(path))
        {
            _sizes = [.. (sizes ?? DefaultSizes).Order()];
            _fonts = new Font[_sizes.Length];
            var codepoints = Codepoints();
            for (var i = 0; i < _sizes.Length; i++)
            {
                _fonts[i] = Raylib.LoadFontEx(path, _sizes[i], codepoints, codepoints.Length);
                Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
                FreeGlyphImages(_fonts[i]);
            }

            _ownsFonts = true;
            UsesTrueType = true;
            FontDescription = $"{Path.GetFileName(path)} at {string.Join(", ", _sizes)} px";
        }
        else
        {
            _sizes = [10];
            _fonts = [Raylib.GetFontDefault()];
            FontDescription = $"raylib's built-in pixel font: no TrueType font at {path ?? DejaVuFolder} " +
                "(install fonts-dejavu-core); it is crisp at multiples of 10 px only";
            Console.Error.WriteLine($"Overlay2D: using {FontDescription}.");
        }
    }

    /// <summary>False when no TTF was found and raylib's pixel font stands in.</summary>
    public bool UsesTrueType { get; }

    /// <summary>Which font is in use, for logs.</summary>
    public string FontDescription { get; }

    /// <summary>
    /// The height in pixels of what is being drawn into: an <see cref="OffscreenCapture"/> between its Begin
    /// and End, else the window. (Rlgl's framebuffer size is not used: raylib leaves it stale after a resize
    /// or a render texture.)
    /// </summary>
    public static int ScreenHeight => OffscreenCapture.ActiveHeight ?? Raylib.GetScreenHeight();

    /// <summary>
    /// Draws <paramref name="text"/> <paramref name="size"/> pixels high. <paramref name="pivot"/> says which
    /// point of the text's box sits on <paramref name="position"/>: (0, 0) its bottom-left, (0.5, 0.5) its
    /// centre, (1, 1) its top-right.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, Color color, Vector2 pivot)
    {
        var font = PickFont(size);
        var spacing = Spacing(size);
        fixed (byte* utf8 = Encode(text))
        {
            var box = Raylib.MeasureTextEx(font, (sbyte*)utf8, size, spacing);
            var topLeft = new Vector2(
                position.X - (pivot.X * box.X),
                ScreenHeight - (position.Y - (pivot.Y * box.Y) + box.Y));
            Raylib.DrawTextEx(font, (sbyte*)utf8, Round(topLeft), size, spacing, ColorBytes.ToRaylib(color));
        }
    }

    /// <summary>Draws <paramref name="text"/> with the bottom-left of its box on <paramref name="position"/>.</summary>
    public void DrawText(string text, Vector2 position, float size, Color color) => DrawText(text, position, size, color, Vector2.Zero);

    /// <summary>The width and height in pixels <paramref name="text"/> takes at <paramref name="size"/>.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        fixed (byte* utf8 = Encode(text))
        {
            return Raylib.MeasureTextEx(PickFont(size), (sbyte*)utf8, size, Spacing(size));
        }
    }

    public float MeasureTextWidth(string text, float size) => MeasureText(text, size).X;

    /// <summary>Fills a rectangle whose bottom-left corner is (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void FillRect(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, ScreenHeight - y - height, width, height), ColorBytes.ToRaylib(color));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_ownsFonts && Raylib.IsWindowReady())
        {
            foreach (var font in _fonts)
            {
                Raylib.UnloadFont(font);
            }
        }
    }

    /// <summary>
    /// Raylib keeps every glyph's bitmap beside the atlas it drew them into, about 1.5 MB over the loaded
    /// sizes. Drawing and measuring read only the atlas and the glyphs' boxes and advances, so the bitmaps go
    /// (raylib's unloading of the font frees the emptied ones as nothing).
    /// </summary>
    private static void FreeGlyphImages(Font font)
    {
        for (var g = 0; g < font.GlyphCount; g++)
        {
            Raylib.UnloadImage(font.Glyphs[g].Image);
            font.Glyphs[g].Image = default;
        }
    }

    private static string? FindDefaultFont()
    {
        foreach (var name in (ReadOnlySpan<string>)["DejaVuSans-Bold.ttf", "DejaVuSans.ttf"])
        {
            var path = Path.Combine(DejaVuFolder, name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols game text uses (dashes, ellipsis, bullets, arrows, hearts, stars).</summary>
    private static int[] Codepoints()
    {
        var codepoints = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            codepoints.Add(c);
        }

        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665]);
        return [.. codepoints];
    }

    private Font PickFont(float size)
    {
        for (var i = 0; i < _sizes.Length; i++)
        {
            if (_sizes[i] >= size - 0.5f)
            {
                return _fonts[i];
            }
        }

        return _fonts[^1];
    }

    private float Spacing(float size) => UsesTrueType ? 0f : size / 10f;

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    /// <summary>The text as zero-terminated UTF-8 in a buffer kept between calls.</summary>
    private byte[] Encode(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return _utf8;
    }
}
