using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Physics;
using XOLV;

namespace Cryptstep.Content.Enemies;

/// <summary>
/// How a melee enemy hurts: its blade, a trigger box tagged "DungeonWeapon" over the cell ahead (three cells
/// wide for a sweeping boss), is sheathed (switched off) at rest. When the enemy stands idle and switched on
/// and the player is in that reach, it winds up for <see cref="windUpTime"/> seconds (its floor mark flares
/// and its body rears back, see <see cref="EnemyTell"/>), then draws the blade for <see cref="strikeTime"/>
/// seconds: the player's contact rule does the rest. A step started during the wind-up calls the strike off.
/// The blade never reaches the enemy's own trigger box, and because the player is in the reach when the
/// wind-up starts, it seldom finds anyone else there.
/// </summary>
public sealed class EnemyStrike : Behaviour
{
    public XOLVAIController? controller;

    /// <summary>The blade's trigger box, on a child of the enemy's root.</summary>
    public BoxCollider? blade;

    /// <summary>How many cells across the reach is: 1 (the cell ahead) or 3 (that cell and both beside it).</summary>
    public int reachCells = 1;

    /// <summary>Seconds from spotting the player in reach to the blow: the player's chance to hop away.</summary>
    public float windUpTime = 0.5f;

    /// <summary>Seconds the blade is out.</summary>
    public float strikeTime = 0.15f;

    /// <summary>Seconds after a blow before the next wind-up may start.</summary>
    public float recoverTime = 0.6f;

    public AudioSource? audioSource;

    public AudioClip? swingSound;

    private float _timer;

    /// <summary>The enemy is winding up a blow; 0 to 1 over the wind-up.</summary>
    public float WindUp { get; private set; }

    /// <summary>The blade is out.</summary>
    public bool Striking { get; private set; }

    protected override void Start()
    {
        controller ??= GetComponent<XOLVAIController>();
        if (blade is not null)
        {
            blade.Enabled = false;
        }
    }

    protected override void Update()
    {
        if (controller is null || blade is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (Striking)
        {
            _timer -= dt;
            if (_timer <= 0f)
            {
                Striking = false;
                blade.Enabled = false;
                _timer = recoverTime;
            }

            return;
        }

        if (WindUp > 0f)
        {
            if (!controller.idle || !controller.target.Exists())
            {
                WindUp = 0f;
                return;
            }

            WindUp += windUpTime > 0f ? dt / windUpTime : 1f;
            if (WindUp >= 1f)
            {
                WindUp = 0f;
                Striking = true;
                blade.Enabled = true;
                _timer = strikeTime;
                if (swingSound is not null && audioSource.Exists())
                {
                    audioSource.Loop = false;
                    audioSource.Clip = swingSound;
                    audioSource.Play();
                }
            }

            return;
        }

        if (_timer > 0f)
        {
            _timer -= dt;
            return;
        }

        if (controller.activate && controller.idle && TargetInReach())
        {
            // A tiny start, so a wind-up of 0 s strikes on the next frame rather than never.
            WindUp = float.Epsilon;
        }
    }

    /// <summary>The player stands in the reach: the cell ahead (and beside it for a wide reach), at the enemy's own height.</summary>
    public bool TargetInReach()
    {
        if (controller?.target is not { } target || !target.Exists())
        {
            return false;
        }

        var offset = target.Transform.Position - Transform.Position;
        var forward = Transform.Forward;
        var ahead = System.Numerics.Vector3.Dot(offset, forward);
        var side = System.Numerics.Vector3.Dot(offset, Transform.Right);
        var tile = PatternSettings.tiledSize;
        var halfWidth = tile * ((reachCells - 1) * 0.5f + 0.5f);
        return ahead > tile * 0.5f && ahead < tile * 1.5f && MathF.Abs(side) < halfWidth && MathF.Abs(offset.Y) < 1f;
    }
}
