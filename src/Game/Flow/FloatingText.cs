using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// On a floating-text instance (the "+5" over a coin): removes the instance once its animation has played
/// once, that is the length of the first clip playing on layer 0 of <see cref="animator"/> after its first
/// frame, looping or not. Without an animator or a playing clip it warns and goes after a second. A text of the
/// <see cref="Cryptstep.EffectPool"/> goes back to the pool instead and plays again from the start when shown again.
/// </summary>
public class FloatingText : Behaviour
{
    private const float FallbackLifetime = 1f;

    /// <summary>Plays the label's rise and fade.</summary>
    public Animator? animator;

    private bool _shown;

    protected override void Start()
    {
        _shown = true;
        Arm();
    }

    // A text of the effect pool shown again: its start-up ran at its first showing, so the rise starts over here.
    protected override void OnEnable()
    {
        if (!_shown)
        {
            return;
        }

        if (animator.Exists())
        {
            animator.Play(animator.GetCurrentStateName(0));
        }

        Arm();
    }

    private void Arm()
    {
        CancelInvoke(nameof(DestroyMe));
        var clips = animator.Exists() ? animator.GetCurrentClips(0) : null;
        if (clips is null || clips.Count == 0)
        {
            Log.Warning($"FloatingText on '{Name}': no animation clip is playing; it is removed after 1 s.");
            Invoke(nameof(DestroyMe), FallbackLifetime);
            return;
        }

        Invoke(nameof(DestroyMe), clips[0].Length);
    }

    private void DestroyMe()
    {
        if (!Cryptstep.EffectPool.Release(SceneObject))
        {
            Destroy(SceneObject);
        }
    }
}
