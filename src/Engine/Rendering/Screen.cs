namespace Cryptstep.Engine.Rendering;

/// <summary>The size of the screen (window) in pixels; the host sets it, the game reads it.</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
