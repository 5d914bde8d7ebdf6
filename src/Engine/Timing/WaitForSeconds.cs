namespace Cryptstep.Engine.Timing;

/// <summary>
/// Yielded by a routine to wait game seconds. The runner reads <see cref="Seconds"/> at the moment of the
/// yield, so one instance serves any number of yields, by any routines: a routine that waits in a loop keeps
/// one in a field and re-arms it with <see cref="For"/> at each wait instead of allocating a new one.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; private set; } = seconds;

    /// <summary>Sets the wait to <paramref name="seconds"/> and returns it, to be yielded at once:
    /// <c>yield return _wait.For(flashTime);</c>.</summary>
    public WaitForSeconds For(float seconds)
    {
        Seconds = seconds;
        return this;
    }
}
