using System.Numerics;
using Cryptstep.Engine;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Rendering;
using XOLV;

namespace Cryptstep.Content.Enemies;

/// <summary>
/// Makes an enemy's next move readable. Its floor <see cref="mark"/> (the frame on the cell ahead, or a
/// slime's dashed line of fire) shows while the enemy hunts, in <see cref="calmColor"/>; it flares to
/// <see cref="warnColor"/> and the body (<see cref="squash"/>) rears back low and wide over the last
/// <see cref="windUpTime"/> seconds of each rest (a step is coming), during a blade's wind-up (a blow is
/// coming) and while a slime's next shot is due with the player in its line (a shot is coming). The enemy
/// always steps straight on or to a side, never back, so the frame ahead is also the likeliest next cell. A
/// shooter's line stops at the first wall in its way, where its shot would stop.
/// It also plays <see cref="hurtSound"/> when the enemy takes a hit it survives.
/// </summary>
public sealed class EnemyTell : Behaviour
{
    public XOLVAIController? controller;

    public EnemyStrike? strike;

    public Slime? slime;

    /// <summary>The body part the wind-up scales (nothing else scales it).</summary>
    public Transform? squash;

    public MeshRenderer? mark;

    public Color calmColor = new(0.55f, 0.12f, 0.1f, 1f);

    public Color warnColor = new(1f, 0.25f, 0.15f, 1f);

    public float windUpTime = 0.3f;

    /// <summary>A shooter's mark runs this far ahead (its firing range); it is cut short at the first barrier, as the shot would be.</summary>
    public float aimRange;

    /// <summary>The wind-up's fullest squash: lower and wider.</summary>
    public Vector3 crouch = new(1.15f, 0.8f, 1.15f);

    public AudioSource? audioSource;

    public AudioClip? hurtSound;

    private bool _wasInvincible;

    /// <summary>The strength of the tell in the last frame, 0 (calm) to 1 (about to act).</summary>
    public float Warning { get; private set; }

    protected override void LateUpdate()
    {
        if (controller is null)
        {
            return;
        }

        var hunting = controller.target.Exists() && (controller.activate || slime is not null);
        var w = 0f;
        if (hunting)
        {
            if (controller.activate && controller.idle && !controller.onSlidingGround && controller.movementDelay > 0f)
            {
                var left = controller.movementDelay - controller.currentMovementDelay;
                w = left < windUpTime ? 1f - (Math.Max(left, 0f) / windUpTime) : 0f;
            }

            if (strike is not null && (strike.WindUp > 0f || strike.Striking))
            {
                w = 1f;
            }

            if (slime is not null && slime.playerInRange && slime.timeToFire < windUpTime)
            {
                w = 1f;
            }
        }

        Warning = w;
        if (mark is not null)
        {
            mark.Enabled = hunting;
            mark.Material.Color = MathX.Lerp(calmColor, warnColor, w);
            if (hunting && aimRange > 0f)
            {
                var from = Transform.Position + controller.barrierOffset;
                var reach = Physics.Linecast(from, from + (Transform.Forward * aimRange), controller.barrierLayerMask, out var hit) ? hit.Distance / aimRange : 1f;
                mark.Transform.LocalScale = new Vector3(1f, 1f, reach);
            }
        }

        if (squash is not null)
        {
            squash.LocalScale = Vector3.Lerp(Vector3.One, crouch, w);
        }

        if (controller.invincible && !_wasInvincible && hurtSound is not null && audioSource.Exists())
        {
            audioSource.Loop = false;
            audioSource.Clip = hurtSound;
            audioSource.Play();
        }

        _wasInvincible = controller.invincible;
    }
}
