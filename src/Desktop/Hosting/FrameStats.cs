namespace Cryptstep.Desktop.Hosting;

/// <summary>What the F3 overlay shows about the frame.</summary>
/// <param name="FrameMilliseconds">The game's update of this frame.</param>
/// <param name="Warnings">Warnings and errors logged since start: a bad data file shows here even when nobody reads the console.</param>
public readonly record struct FrameStats(double FramesPerSecond, double FrameMilliseconds, int Objects, int Warnings)
{
    /// <summary>The whole of the last frame's work: update, drawing and the screenshot if any, without the wait for the next frame.</summary>
    public double LastFrameMilliseconds { get; init; }
}
