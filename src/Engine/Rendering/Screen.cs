namespace Cryptstep.Engine.Rendering;

/// <summary>
/// The size of the screen (window) in pixels; the host sets it, the game reads it. Cameras take their aspect
/// from it and the UI lays its canvases out for it. Screen points have their origin at the bottom-left
/// corner, x to the right and y up.
/// </summary>
public sealed class Screen
{
    private readonly List<Camera> _cameras = [];

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>Width over height.</summary>
    public float Aspect => (float)Width / Height;

    /// <summary>The cameras in the scene that draw to this screen, in the order they were added; finding the main
    /// camera (which game code does every physics step) walks these rather than the whole scene.</summary>
    internal IReadOnlyList<Camera> Cameras => _cameras;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    internal void AddCamera(Camera camera) => _cameras.Add(camera);

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);
}
