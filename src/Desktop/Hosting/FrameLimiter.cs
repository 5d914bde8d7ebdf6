using System.Diagnostics;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// Caps the frame rate by sleeping, not spinning: the game needs no more than 60 frames a second and a laptop
/// fan should not notice it. <see cref="WaitForNextFrame"/> returns the real time the frame took.
/// </summary>
public sealed class FrameLimiter(double framesPerSecond)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;
    private double _last;

    public double FramesPerSecond { get; } = framesPerSecond;

    /// <summary>Sleeps until the next frame is due; returns the real seconds since the previous call.</summary>
    public double WaitForNextFrame()
    {
        var period = 1.0 / FramesPerSecond;
        var now = _clock.Elapsed.TotalSeconds;
        _next = Math.Max(_next + period, now - period);
        var wait = _next - now;
        if (wait > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        var end = _clock.Elapsed.TotalSeconds;
        var frame = end - _last;
        _last = end;
        return frame;
    }
}
