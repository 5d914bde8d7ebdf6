using Cryptstep.Engine.Core;

namespace Cryptstep;

/// <summary>
/// Removes its object <see cref="delay"/> seconds after its first frame (one-shot effects: a pot's smash, a
/// character's death). The delay is read at that first frame, so code that creates the instance and sets the
/// delay in the same frame has its value used. An effect of the <see cref="EffectPool"/> goes back to the pool
/// instead, and when it is shown again the timer starts again as it becomes active.
/// </summary>
public class TimedDestroy : Behaviour
{
    /// <summary>Seconds from the first frame to the removal.</summary>
    public float delay = 0f;

    private bool _armed;

    protected override void Awake() => PrepareInvoke(nameof(Destruct));

    protected override void Start() => Arm();

    protected override void OnEnable()
    {
        if (_armed)
        {
            Arm();
        }
    }

    private void Arm()
    {
        _armed = true;
        CancelInvoke(nameof(Destruct));
        Invoke(nameof(Destruct), delay);
    }

    private void Destruct()
    {
        if (!EffectPool.Release(SceneObject))
        {
            Destroy(SceneObject);
        }
    }
}
