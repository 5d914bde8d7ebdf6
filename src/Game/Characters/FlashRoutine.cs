using System.Collections;

namespace XOLV;

/// <summary>
/// The damage flash of one character as a reusable routine body: white and normal phases in turn, each a
/// wait, for as long as the character stays invincible. One per character, restarted at every survived hit.
/// </summary>
internal sealed class FlashRoutine(XOLVCharacterController character) : IEnumerator
{
    private int _phase;

    public object? Current { get; private set; }

    public FlashRoutine Restart()
    {
        _phase = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        Current = character.FlashPhase(_phase);
        _phase = 1 - _phase;
        return Current is not null;
    }

    public void Reset() => Restart();
}
