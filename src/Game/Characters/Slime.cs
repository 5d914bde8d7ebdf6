using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace XOLV;

/// <summary>
/// The shooting enemy: an extra component beside an <see cref="XOLVAIController"/>. Whenever the slime looks
/// exactly at the player (the same height too), the player is within <see cref="attackTileRange"/> tiles and no
/// barrier lies between them, it fires a pooled <see cref="Bullet"/> from its <see cref="barrel"/>, at most once
/// every <see cref="attackTime"/> seconds. A blocked shot keeps the timer where it is, so the shot comes in the
/// first frame the line is clear. A jump-style slime neither aims nor fires mid-hop; it aims whether or not
/// its controller is activated, as long as the player exists. Without an object pool, a barrel or a bullet
/// template it holds its fire.
/// </summary>
public class Slime : Behaviour
{
    /// <summary>The enemy controller on the same object, found at start-up.</summary>
    public XOLVAIController? characterController;

    /// <summary>Seconds between shots.</summary>
    public float attackTime = 1f;

    /// <summary>Firing range in tiles.</summary>
    public int attackTileRange = 2;

    /// <summary>Range given to each bullet, in tiles.</summary>
    public int bulletRange = 3;

    /// <summary>Speed given to each bullet, in units per second.</summary>
    public float bulletSpeed = 10f;

    /// <summary>Where bullets appear and which way they point.</summary>
    public SceneObject? barrel;

    /// <summary>The bullet template (it carries a <see cref="Bullet"/>).</summary>
    public Template? bullet;

    /// <summary>The result of the last aim test.</summary>
    public bool playerInRange;

    /// <summary>Firing range in world units, worked out at start-up.</summary>
    public float attackRange;

    /// <summary>Seconds until the next shot is allowed; goes below 0 while the slime waits for a clear shot.</summary>
    public float timeToFire;

    /// <summary>The slime hops (a jump style), so it holds its fire mid-hop.</summary>
    public bool characterJumping;

    /// <summary>The distance measured by the last aim test.</summary>
    public float distanceToPlayer = float.MaxValue;

    /// <summary>Game-feel addition, optional: plays <see cref="shootSound"/> with every shot (its own source: the controller's stops on every idle frame).</summary>
    public AudioSource? shootAudio;

    /// <summary>Game-feel addition, optional: the spit of a shot.</summary>
    public AudioClip? shootSound;

    protected override void Start()
    {
        characterController = GetComponent<XOLVAIController>();
        attackRange = PatternSettings.tiledSize * attackTileRange;
        timeToFire = attackTime;
        characterJumping = characterController is { movementStyle: MovementStyle.DISCRETE_JUMP or MovementStyle.CONTINUOS_JUMP };

        // A slime a lift raises in play finds its bullets already claimed by the lift, as the board loaded.
        if (characterController is not { mySpawnPoint: not null } && bullet is not null && XOLVObjectPool.instance is { } pool && pool.Exists())
        {
            pool.Claim(this, bullet, BulletsInFlight);
        }
    }

    /// <summary>Bullets this slime can have in flight at once, given its range, speed and rate of fire.</summary>
    public int BulletsInFlight => XOLVObjectPool.BulletsInFlight(bulletRange * PatternSettings.tiledSize / MathF.Max(bulletSpeed, 0.01f), attackTime);

    protected override void OnDisable()
    {
        if (bullet is not null && XOLVObjectPool.instance is { } pool)
        {
            pool.Unclaim(this, bullet);
        }
    }

    protected override void Update()
    {
        timeToFire -= Time.DeltaTime;
        if (characterController is null || !characterController.target.Exists())
        {
            return;
        }

        if (!characterController.idle && characterJumping)
        {
            return;
        }

        var d = Transform.Position - characterController.target.Transform.Position;
        distanceToPlayer = d.Length();
        playerInRange = false;
        if (distanceToPlayer > 0f)
        {
            var dot = System.Numerics.Vector3.Dot(Transform.Forward, d / distanceToPlayer);
            playerInRange = MathX.Approximately(dot, -1f) && distanceToPlayer <= attackRange;
        }

        Fire();
    }

    private void Fire()
    {
        if (!playerInRange || timeToFire > 0f || characterController is null)
        {
            return;
        }

        SetEnemyColliderEnabled(false);
        var from = Transform.Position + characterController.barrierOffset;
        var to = Transform.Position + (Transform.Forward * distanceToPlayer) + characterController.barrierOffset;
        if (!Physics.Linecast(from, to, characterController.barrierLayerMask)
            && XOLVObjectPool.instance is { } pool && bullet is not null && barrel is not null)
        {
            var b = pool.SpawnObject(bullet);
            b.Transform.Position = barrel.Transform.Position;
            b.SetActive(true);
            if (b.GetComponent<Bullet>() is { } shot)
            {
                shot.maxDistanceInTiles = bulletRange;
                shot.moveSpeed = bulletSpeed;
            }

            b.Transform.LocalRotation = MathX.LookRotation(barrel.Transform.Forward, barrel.Transform.Up);
            timeToFire = attackTime;
            if (shootSound is not null && shootAudio.Exists())
            {
                shootAudio.Loop = false;
                shootAudio.Clip = shootSound;
                shootAudio.Play();
            }
        }

        SetEnemyColliderEnabled(true);
    }

    private void SetEnemyColliderEnabled(bool enabled)
    {
        if (characterController?.boxCollider is { } box)
        {
            box.Enabled = enabled;
        }
    }
}
