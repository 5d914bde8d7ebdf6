using RlColor = Raylib_cs.Color;

namespace Cryptstep.Desktop.Rendering;

/// <summary>Turns the engine's 0-1 float colours into the 8-bit RGBA that raylib and the GPU buffers take.</summary>
internal static class ColorBytes
{
    public static byte ToByte(float component) => (byte)Math.Clamp((int)MathF.Round(component * 255f), 0, 255);

    public static RlColor ToRaylib(Engine.Color color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    /// <summary>Writes one colour as four bytes at <paramref name="offset"/>.</summary>
    public static void Write(Engine.Color color, byte[] target, int offset)
    {
        target[offset] = ToByte(color.R);
        target[offset + 1] = ToByte(color.G);
        target[offset + 2] = ToByte(color.B);
        target[offset + 3] = ToByte(color.A);
    }
}
