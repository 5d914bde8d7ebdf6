using Cryptstep.Engine.Timing;

namespace XOLV;

/// <summary>
/// The damage flash of one character as a reusable routine body: white and normal phases in turn, each a
/// wait, for as long as the character stays invincible. One per character, restarted at every survived hit.
/// </summary>
internal sealed class FlashRoutine(XOLVCharacterController character) : IReusableRoutine
{
    private int _phase;

    public object? Current { get; private set; }

    public bool IsRunning { get; private set; }

    public FlashRoutine Restart()
    {
        _phase = 0;
        Current = null;
        IsRunning = true;
        return this;
    }

    public bool MoveNext()
    {
        Current = character.FlashPhase(_phase);
        _phase = 1 - _phase;
        IsRunning = Current is not null;
        return IsRunning;
    }

    public void Reset() => Restart();

    public void Stopped() => IsRunning = false;
}
