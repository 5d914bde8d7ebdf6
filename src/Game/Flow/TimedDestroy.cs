using Cryptstep.Engine.Core;

namespace Cryptstep;

/// <summary>
/// Removes its object <see cref="delay"/> seconds after its first frame (one-shot effects: a pot's smash, a
/// character's death). The delay is read at that first frame, so code that creates the instance and sets the
/// delay in the same frame has its value used.
/// </summary>
public class TimedDestroy : Behaviour
{
    /// <summary>Seconds from the first frame to the removal.</summary>
    public float delay = 0f;

    protected override void Start() => Invoke(nameof(Destruct), delay);

    private void Destruct() => Destroy(SceneObject);
}
