using System.Diagnostics;

namespace Cryptstep.Desktop.Hosting;

/// <summary>
/// Caps the frame rate by sleeping, not spinning: the game needs no more than 60 frames a second and a laptop
/// fan should not notice it. <see cref="WaitForNextFrame()"/> returns the real time the frame took.
/// </summary>
public sealed class FrameLimiter(double framesPerSecond)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;
    private double _last;

    public double FramesPerSecond { get; } = framesPerSecond;

    /// <summary>Sleeps until the next frame is due; returns the real seconds since the previous call.</summary>
    public double WaitForNextFrame() => WaitForNextFrame(FramesPerSecond, null);

    /// <summary>
    /// As <see cref="WaitForNextFrame()"/> at <paramref name="framesPerSecond"/>. A long wait is slept in slices
    /// of a 60th of a second, and ends early as soon as <paramref name="wake"/> (asked after each slice) says so.
    /// </summary>
    public double WaitForNextFrame(double framesPerSecond, Func<bool>? wake)
    {
        var period = 1.0 / framesPerSecond;
        var now = _clock.Elapsed.TotalSeconds;
        _next = Math.Max(_next + period, now - period);
        var wait = _next - now;
        while (wait > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wake is null ? wait : Math.Min(wait, 1.0 / 60.0)));
            if (wake?.Invoke() == true)
            {
                _next = _clock.Elapsed.TotalSeconds;
                break;
            }

            wait = _next - _clock.Elapsed.TotalSeconds;
        }

        var end = _clock.Elapsed.TotalSeconds;
        var frame = end - _last;
        _last = end;
        return frame;
    }
}
