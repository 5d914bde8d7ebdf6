namespace Cryptstep.Desktop.Hosting;

/// <summary>What the F3 overlay shows about the frame.</summary>
public readonly record struct FrameStats(double FramesPerSecond, double FrameMilliseconds, int Objects);
