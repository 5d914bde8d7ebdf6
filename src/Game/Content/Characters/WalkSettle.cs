using Cryptstep.Engine.Core;
using XOLV;

namespace Cryptstep.Content.Characters;

/// <summary>
/// Lets a walking character come to rest. Its controller starts the walk cycle and the looping footsteps
/// at the first step and leaves both running; once the character has stood still on its cell for
/// <see cref="settleTime"/> seconds this stops the footsteps and blends the body back into its idle
/// state. A character that steps on at once (a held or continuous direction) never gets there, so the
/// walk runs on unbroken.
///
/// <para>It switches the state directly rather than by the "Idle" trigger: a trigger set here would only be
/// taken in the next frame's animation step, after a new step may already have started walking, and would
/// then stop the walk cycle mid-step.</para>
/// </summary>
public class WalkSettle : Behaviour
{
    public XOLVCharacterController? controller;

    /// <summary>Seconds standing still before the walk stops: longer than the frame between two steps.</summary>
    public float settleTime = 0.08f;

    /// <summary>Seconds the walk pose blends into the idle one.</summary>
    public float blendTime = 0.15f;

    private float _stillFor;
    private bool _moved;

    protected override void Awake() => controller ??= GetComponent<XOLVCharacterController>();

    protected override void LateUpdate()
    {
        if (controller is null)
        {
            return;
        }

        if (!controller.idle)
        {
            _moved = true;
            _stillFor = 0f;
            return;
        }

        if (!_moved)
        {
            return;
        }

        _stillFor += Time.DeltaTime;
        if (_stillFor < settleTime)
        {
            return;
        }

        _moved = false;
        var audio = controller.myAudioSource;
        if (audio.Exists() && audio.Loop && audio.Clip == controller.walkSound && audio.IsPlaying)
        {
            audio.Stop();
        }

        var animator = controller.myAnimator;
        if (animator.Exists() && animator.GetCurrentStateName(0) == controller.walkAnimationName && !string.IsNullOrEmpty(controller.idleAnimationName))
        {
            animator.CrossFade(controller.idleAnimationName, blendTime);
        }
    }
}
