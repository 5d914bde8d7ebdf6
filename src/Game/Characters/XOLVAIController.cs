using System.Numerics;
using Cryptstep.Engine.Core;

namespace XOLV;

/// <summary>
/// An enemy's character controller: it decides the steps that the grid character (<see cref="XOLVCharacterController"/>)
/// carries out. Activated, the enemy rests <see cref="movementDelay"/> seconds on every cell (counted over idle
/// frames only), then picks a target point by its <see cref="targetType"/> and steps to the free neighbouring
/// cell nearest that point, never straight back the way it is going. Free means: no barrier in the way, ground
/// there, nobody standing on or reserving it, and no moving platform. Sliding ground is followed without a
/// rest or a decision. When no neighbour is free it stays and snaps onto its cell.
///
/// <para>Start-up needs the scene object tagged "Player"; without it (or once it is gone) the enemy stands
/// idle. A spawned enemy knows its <see cref="mySpawnPoint"/> and leaves that point's list when it is
/// destroyed, whatever destroys it, so the spawn point can replace it.</para>
/// </summary>
public class XOLVAIController : XOLVCharacterController
{
    /// <summary>Radius of a roamer's random points, and the distance past which it simply chases: eight tiles.</summary>
    private const float RoamTiles = 8f;

    /// <summary>How far ahead of the player a head-off enemy aims: four tiles.</summary>
    private const float HeadOffTiles = 4f;

    /// <summary>The neighbours in the order ties are settled: (x step, z step).</summary>
    private static readonly (int I, int J)[] Neighbours = [(-1, 0), (0, -1), (0, 1), (1, 0)];

    /// <summary>How the target point is chosen.</summary>
    public TargetType targetType = TargetType.Type1;

    /// <summary>Seconds of rest on each cell before the next decision.</summary>
    public float movementDelay = 0.8f;

    /// <summary>Rest taken on the current cell so far; starts full, so the first decision comes on the first idle frame.</summary>
    public float currentMovementDelay;

    /// <summary>The character hunted: the scene object tagged "Player", found at start-up.</summary>
    public SceneObject? target;

    /// <summary>The spawn point that created this enemy, if one did.</summary>
    public EnemySpawnPoint? mySpawnPoint;

    /// <summary>The target point of the current decision, in world space.</summary>
    public Vector3 targetPosition;

    /// <summary>Fills the rest so the first decision is immediate, finds the player, then takes its cell.</summary>
    protected override void Start()
    {
        currentMovementDelay = movementDelay;
        target = Runtime.FindWithTag(Tags.Player);
        base.Start();
    }

    protected override void Update()
    {
        if (!activate || Time.TimeScale <= 0f || !target.Exists())
        {
            if (Time.TimeScale > 0f)
            {
                PlayIdleAnimation();
            }

            return;
        }

        if (idle && !skipTurn)
        {
            Decide();
        }

        skipTurn = false;
    }

    /// <summary>A survived hit: invincible and flashing, as every character; enemies report to nobody.</summary>
    protected override void LifeLost(int currentLives) => base.LifeLost(currentLives);

    /// <summary>The enemy is gone: its cells are freed and its object destroyed.</summary>
    protected override void CharacterDead() => base.CharacterDead();

    /// <summary>
    /// Makes room at the spawn point that made this enemy, however the enemy went. An enemy destroyed without
    /// dying (taken away by other code) also lets go of the cells it held, so it cannot leave a cell, or a spawn
    /// lift, blocked for good; a death has freed them already.
    /// </summary>
    protected override void OnDestroy()
    {
        if (mySpawnPoint.Exists())
        {
            mySpawnPoint.activeSpawnedEnemies.Remove(SceneObject);
        }

        if (parentGroundCollider.Exists())
        {
            parentGroundCollider.occupied = false;
        }

        if (targetGroundCollider.Exists())
        {
            targetGroundCollider.occupied = false;
        }
    }

    private void Decide()
    {
        if (!onSlidingGround)
        {
            if (currentMovementDelay < movementDelay)
            {
                currentMovementDelay += Time.DeltaTime;
                PlayIdleAnimation();
                return;
            }

            GetTargetTile();
            GetMovementDirection();
        }

        if (horizontal != 0)
        {
            vertical = 0;
            AttemptMove();
            currentMovementDelay = 0f;
        }
        else if (vertical != 0)
        {
            AttemptMove();
            currentMovementDelay = 0f;
        }
        else
        {
            PlayIdleAnimation();
            if (Transform.Parent is { } cell)
            {
                Transform.Position = cell.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f);
            }

            currentMovementDelay = 0f;
        }
    }

    private void GetTargetTile()
    {
        switch (targetType)
        {
            case TargetType.Type1:
                GetType1TargetTile();
                break;
            case TargetType.Type2:
                GetType2TargetTile();
                break;
            case TargetType.Type3:
                GetType3TargetTile();
                break;
            default:
                break;
        }
    }

    private void GetType1TargetTile() => targetPosition = target!.Transform.Position;

    private void GetType2TargetTile() =>
        targetPosition = target!.Transform.Position + (target.Transform.Forward * (PatternSettings.tiledSize * HeadOffTiles));

    private void GetType3TargetTile()
    {
        var d = target!.Transform.Position - Transform.Position;
        var r = PatternSettings.tiledSize * RoamTiles;
        if ((d.X * d.X) <= r * r || (d.Z * d.Z) <= r * r)
        {
            var c = Random.InsideUnitCircle() * r;
            targetPosition = target.Transform.Position + new Vector3(c.X, 0f, c.Y);
            return;
        }

        GetType1TargetTile();
    }

    /// <summary>The free neighbour nearest <see cref="targetPosition"/>, never the reverse of the current direction; (0, 0) when none is free.</summary>
    private void GetMovementDirection()
    {
        // From the centre of the cell it stands on, at character height (its own position may be mid-ride).
        var p = Transform.Parent is { } cell ? cell.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f) : Transform.Position;

        var best = float.MaxValue;
        var found = false;
        var choiceI = 0;
        var choiceJ = 0;
        // The way it is going, in the same terms as the neighbours: its step is stored flipped when the
        // input is (a floor), and without this the flip would forbid going on and let it turn straight back.
        var goingI = flipHorizontalInput ? -horizontal : horizontal;
        var goingJ = flipVerticalInput ? -vertical : vertical;
        foreach (var (i, j) in Neighbours)
        {
            if ((goingI != 0 && i == -goingI) || (goingJ != 0 && j == -goingJ))
            {
                continue;
            }

            var e = p + new Vector3(PatternSettings.tiledSize * i, 0f, PatternSettings.tiledSize * j);
            if (Physics.Linecast(p + barrierOffset, e + barrierOffset, barrierLayerMask) || !HasGround(e))
            {
                continue;
            }

            var d2 = Vector3.DistanceSquared(e, targetPosition);
            if (d2 < best)
            {
                best = d2;
                choiceI = flipHorizontalInput ? -i : i;
                choiceJ = flipVerticalInput ? -j : j;
                found = true;
            }
        }

        horizontal = found ? choiceI : 0;
        vertical = found ? choiceJ : 0;
    }

    /// <summary>Ground a step may go to: a ground cell nobody holds, and not a moving platform.</summary>
    private bool HasGround(Vector3 end)
    {
        SetOwnColliderEnabled(false);
        var result = Physics.Linecast(end + groundOffset, end + new Vector3(0f, -1f, 0f) + groundOffset, groundLayerMask, out var hit)
            && hit.Collider.GetComponent<GroundCollider>() is { occupied: false }
            && !hit.Collider.CompareTag(Tags.MovingPlatform);
        SetOwnColliderEnabled(true);
        return result;
    }

    private void SetOwnColliderEnabled(bool enabled)
    {
        if (boxCollider is not null)
        {
            boxCollider.Enabled = enabled;
        }
    }
}
