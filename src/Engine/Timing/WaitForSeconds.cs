namespace Cryptstep.Engine.Timing;

/// <summary>Yielded by a routine to wait game seconds. Immutable, so one instance can be reused freely.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
