using System.Numerics;
using Cryptstep;
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Events;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Timing;

namespace XOLV;

/// <summary>
/// The grid character shared by the player and the enemies. It never decides where to go: a subclass writes
/// <see cref="horizontal"/> / <see cref="vertical"/> and calls <see cref="AttemptMove"/> while the character is
/// <see cref="idle"/>. A step turns the character, tests the way with a sideways line cast against
/// <see cref="barrierLayerMask"/>, reserves the destination cell and carries the character one tile across
/// (with a hop in the jump styles); a smashable barrier is lunged at instead when <see cref="canSmash"/> is set.
/// Every step and lunge ends in <see cref="CheckGround"/>, which parents the character to the cell under it and
/// reacts to the cell's tag, or starts a fall when there is none.
///
/// <para>Cells: a character holds the cell it stands on (<see cref="parentGroundCollider"/>) and, during a
/// step, the one it is going to (<see cref="targetGroundCollider"/>) from the step's first frame; the
/// departure cell is freed in the first frame past the middle of the step. Damage: a contact with a
/// "DungeonWeapon" costs a life; a survived hit makes the character invincible and flashing for a while, the
/// last one leaves a death effect and removes the character, freeing its cells.</para>
///
/// <para>Start-up order: subclasses override <see cref="Start"/> and call this version last. The template
/// is expected to provide the cell, the body (<see cref="characterBase"/>), the animator and the box
/// collider; a missing animator, audio source, clip or body is simply skipped.</para>
///
/// <para>Additions for game feel, not needed by any rule and all optional: <see cref="blockedSound"/>,
/// <see cref="fallSound"/>, <see cref="landSound"/> and the <see cref="onLanded"/> event.</para>
/// </summary>
public class XOLVCharacterController : Behaviour
{
    private const string JumpTrigger = "Jump";
    private const string WalkTrigger = "Walk";
    private const string IdleTrigger = "Idle";

    /// <summary>Death bursts of a kind kept ready: two characters of a kind may die on the same spikes.</summary>
    internal const int DeathBurstsReady = 2;

    // One wait for every phase of the damage flash, re-armed at each yield.
    private readonly WaitForSeconds _flashWait = new(0f);

    // The motions are reused bodies, not iterator methods, so a hop, a lunge or a fall allocates nothing;
    // each keeps its state in the fields below while it runs.
    private readonly StepRoutine _stepMotion;
    private readonly StepRoutine _smashMotion;
    private readonly StepRoutine _fallMotion;
    private readonly FlashRoutine _flash;
    private Vector3 _motionStart;
    private Vector3 _motionDirection;
    private Vector3 _fallEnd;
    private float _motionT; // the step's progress, or the fall's remaining distance squared
    private bool _motionBegun;

    public XOLVCharacterController()
    {
        _stepMotion = new StepRoutine("SmoothMovement", SmoothMovementStep);
        _smashMotion = new StepRoutine("SmashMovement", SmashMovementStep);
        _fallMotion = new StepRoutine("Fall", FallStep);
        _flash = new FlashRoutine(this);
    }

    /// <summary>Negates the vertical part of the player's input and of an enemy's chosen step. Nothing sets it.</summary>
    public static bool flipVerticalInput = false;

    /// <summary>Negates the horizontal part, as <see cref="flipVerticalInput"/>.</summary>
    public static bool flipHorizontalInput = false;

    /// <summary>Set by the board on the player right after creating it, before its start-up; enemies keep their template's value.</summary>
    public MovementStyle movementStyle = MovementStyle.DISCRETE_JUMP;

    /// <summary>Layers that block a step: walls, closed doors, pots.</summary>
    public LayerMask barrierLayerMask;

    /// <summary>Added to both ends of the sideways barrier cast, to cast at the height of obstacles.</summary>
    public Vector3 barrierOffset;

    /// <summary>Layers of the ground cells.</summary>
    public LayerMask groundLayerMask;

    /// <summary>Added to both ends of every one-unit downward ground cast, so that it crosses the cell's top.</summary>
    public Vector3 groundOffset;

    /// <summary>The character's animation, with the triggers "Jump", "Walk" and "Idle".</summary>
    public Animator? myAnimator;

    /// <summary>Standing on a cell and free to step; false from the start of a step or lunge until ground is found again.</summary>
    public bool idle = true;

    /// <summary>Name of the idle state on animation layer 0.</summary>
    public string idleAnimationName = "";

    /// <summary>Name of the walk state on animation layer 0.</summary>
    public string walkAnimationName = "";

    /// <summary>Seconds of one step; a sliding tile replaces it for one step.</summary>
    public float moveTime = 0.4f;

    /// <summary>The visible body, a child of the character, lifted for the hop; at rest at local (0, 0, 0).</summary>
    public SceneObject? characterBase;

    /// <summary>Peak height of the hop in world units.</summary>
    public float jumpHeight;

    /// <summary>Units per second of a fall.</summary>
    public float fallSpeed = 10f;

    /// <summary>The character's own collider, found at start-up; off during the character's own line casts.</summary>
    public BoxCollider? boxCollider;

    /// <summary>Requested step along x: -1, 0 or +1.</summary>
    public int horizontal;

    /// <summary>Requested step along z: -1, 0 or +1.</summary>
    public int vertical;

    /// <summary><see cref="horizontal"/> of the last step that started.</summary>
    public int prevHorizontal;

    /// <summary><see cref="vertical"/> of the last step that started.</summary>
    public int prevVertical;

    /// <summary>The tile of the character's cell when it last tried to step.</summary>
    public SceneObject? parent;

    /// <summary>The current cell belongs to a moving platform, so the next step starts from where the character is.</summary>
    public bool onMovingPlatform;

    /// <summary>The current cell is sliding ground.</summary>
    public bool onSlidingGround;

    /// <summary>The controllers skip one decision (set on a turning or sliding cell).</summary>
    public bool skipTurn;

    /// <summary>The cell this character occupies.</summary>
    public GroundCollider? parentGroundCollider;

    /// <summary>The value <see cref="moveTime"/> returns to after every step; taken at start-up.</summary>
    public float originalMoveTime;

    /// <summary>The next ground detection takes the cell it finds as this character's and marks it occupied.</summary>
    public bool setFirstParent = true;

    /// <summary>The jump styles hop; worked out from <see cref="movementStyle"/> at start-up.</summary>
    public bool jump;

    /// <summary>A barrier tagged "Smashable" is smashed with a lunge instead of blocking.</summary>
    public bool canSmash = false;

    /// <summary>The death effect: a particle effect whose root carries a <see cref="TimedDestroy"/>.</summary>
    public Template? deathPE;

    /// <summary>The controllers act only while this is true; the game flow switches it on once the board is ready.</summary>
    public bool activate = false;

    /// <summary>Lives left; a contact with a hazard costs one outside invincibility.</summary>
    public int lives = 1;

    /// <summary>Hits are ignored while true.</summary>
    public bool invincible;

    /// <summary>Seconds of invincibility after a survived hit.</summary>
    public float invincibleTime = 1.5f;

    /// <summary>Invincibility still to run, counted down in physics steps.</summary>
    public float currentInvincibleTime;

    /// <summary>Swap the mesh parts' materials to <see cref="whiteMaterial"/> while flashing.</summary>
    public bool flashWhiteOnDamage = false;

    /// <summary>Seconds of the white phase of the flash; the normal phase lasts twice as long.</summary>
    public float displayDamageTime = 0.125f;

    /// <summary>Material of the white phase.</summary>
    public Material? whiteMaterial;

    /// <summary>The character's visible parts.</summary>
    public MeshRenderer[] meshParts = [];

    /// <summary>Each mesh part's own material, in the order of <see cref="meshParts"/>.</summary>
    public Material[] normalMaterials = [];

    /// <summary>Plays the step sounds.</summary>
    public AudioSource? myAudioSource;

    /// <summary>Looping sound of a walk step.</summary>
    public AudioClip? walkSound;

    /// <summary>Sound of a hop and of a lunge.</summary>
    public AudioClip? jumpSound;

    /// <summary>The cell reserved for the step in progress; none when the destination has no ground.</summary>
    public GroundCollider? targetGroundCollider;

    /// <summary>Game-feel addition: played when a step is blocked (a barrier or a held cell).</summary>
    public AudioClip? blockedSound;

    /// <summary>Game-feel addition: played when the character starts to fall.</summary>
    public AudioClip? fallSound;

    /// <summary>Game-feel addition: played when a step or lunge ends on ground (not at start-up).</summary>
    public AudioClip? landSound;

    /// <summary>
    /// Game-feel addition: raised when a step or lunge ends on ground, after the cell's reaction (not at
    /// start-up, nor when the floor controller places the character). The player's template squashes its body here.
    /// </summary>
    public GameEvent onLanded = new();

    /// <summary>Finds the collider, takes the cell under the character as its own, and reads the style.</summary>
    protected override void Start()
    {
        boxCollider = GetComponent<BoxCollider>();
        CheckGround();
        originalMoveTime = moveTime;
        jump = movementStyle is MovementStyle.DISCRETE_JUMP or MovementStyle.CONTINUOS_JUMP;
        EffectPool.Reserve(Runtime, deathPE, DeathBurstsReady);
    }

    /// <summary>
    /// Tries one step in the direction of <see cref="horizontal"/> / <see cref="vertical"/> (at most one of them
    /// non-zero): starts the step or a lunge, or, when the way is blocked, snaps the character back onto its
    /// cell with its direction cleared. The character turns to the direction whatever the outcome.
    /// </summary>
    protected void AttemptMove()
    {
        // Standing on a cell means being its child; without one there is nowhere to step from.
        var homeTransform = Transform.Parent;
        var tile = homeTransform?.SceneObject.GetComponent<GroundCollider>()?.levelTile;
        if (homeTransform is null || tile is null)
        {
            return;
        }

        var home = homeTransform.SceneObject;
        parent = tile;
        var space = tile.Transform.Parent;
        Transform.SetParent(space);

        var start = onMovingPlatform
            ? Transform.LocalPosition
            : tile.Transform.LocalPosition + new Vector3(0f, PatternSettings.playerYOffset, 0f);
        var end = start + new Vector3(PatternSettings.tiledSize * horizontal, 0f, PatternSettings.tiledSize * vertical);

        if (horizontal > 0)
        {
            Transform.LocalRotation = MathX.Euler(0f, 90f, 0f);
        }
        else if (horizontal < 0)
        {
            Transform.LocalRotation = MathX.Euler(0f, -90f, 0f);
        }

        if (vertical > 0)
        {
            Transform.LocalRotation = MathX.Euler(0f, 0f, 0f);
        }
        else if (vertical < 0)
        {
            Transform.LocalRotation = MathX.Euler(0f, -180f, 0f);
        }

        SetColliderEnabled(false);
        if (Physics.Linecast(ToWorld(space, start + barrierOffset), ToWorld(space, end + barrierOffset), barrierLayerMask, out var hit))
        {
            if (canSmash && hit.Collider.CompareTag(Tags.Smashable))
            {
                idle = false;
                hit.Collider.Transform.Parent?.Parent?.SceneObject.GetComponent<ISmashable>()?.Smash(0.175f);
                horizontal = 0;
                vertical = 0;
                myAnimator?.SetTrigger(JumpTrigger);
                if (myAnimator is not null)
                {
                    myAnimator.Speed = 2f;
                }

                PlayOnce(jumpSound);
                BeginMotion(start, end);
                StartRoutineDetached(_smashMotion.Restart());
                SetColliderEnabled(true);
                return;
            }

            BlockStep(home);
            return;
        }

        if (!OccupyMoveToTile(ToWorld(space, end)))
        {
            BlockStep(home);
            return;
        }

        idle = false;
        if (!onSlidingGround)
        {
            if (jump)
            {
                myAnimator?.SetTrigger(JumpTrigger);
            }
            else if (myAnimator is not null && myAnimator.GetCurrentStateName(0) != walkAnimationName)
            {
                myAnimator.SetTrigger(WalkTrigger);
            }
        }

        prevHorizontal = horizontal;
        prevVertical = vertical;
        onMovingPlatform = false;
        onSlidingGround = false;
        if (jump)
        {
            PlayOnce(jumpSound);
        }
        else if (walkSound is not null && myAudioSource is not null)
        {
            myAudioSource.Loop = true;
            myAudioSource.Clip = walkSound;
            myAudioSource.Play();
        }

        BeginMotion(start, end);
        StartRoutineDetached(_stepMotion.Restart());
        SetColliderEnabled(true);
    }

    /// <summary>Fires "Idle" unless the character walks and already plays its idle state, and silences the step sound.</summary>
    public void PlayIdleAnimation()
    {
        if (!jump && myAnimator is not null && myAnimator.GetCurrentStateName(0) != idleAnimationName)
        {
            myAnimator.SetTrigger(IdleTrigger);
        }

        myAudioSource?.Stop();
    }

    /// <summary>
    /// Looks one unit straight down for a ground cell. Found: the character becomes the cell's child, takes
    /// the cell as its own, is idle again and reacts to the cell's kind (ride, turn back, slide, switch).
    /// None: the character falls. Called at the end of every step and lunge, at start-up, and by the floor
    /// controller after it places the character with <see cref="setFirstParent"/> set.
    /// </summary>
    public void CheckGround() => DetectGround(landing: false);

    /// <summary>The hit (or the fall) of a character walking into a hazard.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.DungeonWeapon) || invincible)
        {
            return;
        }

        lives--;
        if (lives >= 1)
        {
            LifeLost(lives);
            return;
        }

        if (deathPE is not null)
        {
            var at = Transform.Position;
            EffectPool.Spawn(Runtime, deathPE, new Vector3(at.X, 2f, at.Z));
        }

        CharacterDead();
    }

    /// <summary>Counts the invincibility down, one physics step at a time.</summary>
    protected override void FixedUpdate()
    {
        if (!invincible)
        {
            return;
        }

        if (currentInvincibleTime > 0f)
        {
            currentInvincibleTime -= Time.DeltaTime;
        }
        else
        {
            invincible = false;
        }
    }

    /// <summary>A survived hit: <paramref name="currentLives"/> is what is left. The character becomes invincible and flashes.</summary>
    protected virtual void LifeLost(int currentLives)
    {
        invincible = true;
        currentInvincibleTime = invincibleTime;
        // A hit right after the last invincibility ran out finds the old flash still waiting out its phase:
        // that one goes on (the character is invincible again), so the two never share the body.
        if (!_flash.IsRunning)
        {
            StartRoutineDetached(_flash.Restart());
        }
    }

    /// <summary>The character is gone: its cells are freed and its object destroyed (its routines end with it).</summary>
    protected virtual void CharacterDead()
    {
        if (parentGroundCollider is not null)
        {
            parentGroundCollider.occupied = false;
            parentGroundCollider = null;
        }

        if (targetGroundCollider is not null)
        {
            targetGroundCollider.occupied = false;
            targetGroundCollider = null;
        }

        Transform.SetParent(null);
        Destroy(SceneObject);

        // The object goes at the end of the frame; its step must not go on meanwhile.
        StopAllRoutines();
    }

    private static Vector3 ToWorld(Transform? space, Vector3 local) => space is null ? local : space.TransformPoint(local);

    /// <summary>Reserves the cell under <paramref name="end"/> (world space); false when another character holds it.</summary>
    private bool OccupyMoveToTile(Vector3 end)
    {
        SetColliderEnabled(false);
        if (Physics.Linecast(end + groundOffset, end + new Vector3(0f, -1f, 0f) + groundOffset, groundLayerMask, out var hit))
        {
            targetGroundCollider = hit.Collider.GetComponent<GroundCollider>();
            if (targetGroundCollider is null)
            {
                return true;
            }

            if (targetGroundCollider.occupied)
            {
                targetGroundCollider = null;
                return false;
            }

            targetGroundCollider.occupied = true;
            return true;
        }

        // Stepping where there is no ground is allowed: the character falls when it gets there.
        targetGroundCollider = null;
        return true;
    }

    private void BlockStep(SceneObject home)
    {
        Transform.SetParent(home.Transform);
        horizontal = 0;
        vertical = 0;
        myAnimator?.SetTrigger(IdleTrigger);
        Transform.Position = home.Transform.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f);
        PlayOnce(blockedSound);
        SetColliderEnabled(true);
    }

    private void BeginMotion(Vector3 start, Vector3 end)
    {
        _motionStart = start;
        _motionDirection = end - start;
        _motionBegun = false;
    }

    /// <summary>One frame of a step from the motion's start by its direction, local to the tile's parent; false once it has landed.</summary>
    private bool SmoothMovementStep()
    {
        _motionT = _motionBegun ? _motionT + (Time.DeltaTime / moveTime) : Time.DeltaTime / moveTime;
        _motionBegun = true;
        var t = _motionT;
        if (t < 1f)
        {
            if (jump)
            {
                SetBodyHeight(jumpHeight * MathF.Sin(MathF.PI * t));
            }

            Transform.LocalPosition = _motionStart + (_motionDirection * t);
            if (t > 0.5f && parentGroundCollider is not null)
            {
                parentGroundCollider.occupied = false;
                parentGroundCollider = null;
            }

            return true;
        }

        if (jump)
        {
            SetBodyHeight(0f);
        }

        if (movementStyle == MovementStyle.CONTINUOS_WALK)
        {
            // The last frame's overshoot stays in the position, so that a continuous walk keeps an even pace.
            var overshoot = t - 1f;
            if (overshoot < Time.DeltaTime / moveTime && overshoot > 0f)
            {
                Transform.LocalPosition = _motionStart + (_motionDirection * t);
            }
        }
        else
        {
            Transform.LocalPosition = _motionStart + _motionDirection;
        }

        moveTime = originalMoveTime;
        DetectGround(landing: true);
        return false;
    }

    /// <summary>One frame of the lunge: halfway towards the smashed object and back, the return at double pace.</summary>
    private bool SmashMovementStep()
    {
        _motionT = _motionBegun ? _motionT + (Time.DeltaTime / (moveTime * 0.5f)) : Time.DeltaTime / moveTime;
        _motionBegun = true;
        var t = _motionT;
        if (t < 1f)
        {
            SetBodyHeight(jumpHeight * MathF.Sin(MathF.PI * t));
            Transform.LocalPosition = t < 0.5f ? _motionStart + (_motionDirection * t) : _motionStart + (_motionDirection * (1f - t));
            return true;
        }

        SetBodyHeight(0f);
        Transform.LocalPosition = _motionStart;
        if (myAnimator is not null)
        {
            myAnimator.Speed = 1f;
        }

        horizontal = 0;
        vertical = 0;
        DetectGround(landing: true);
        return false;
    }

    /// <summary><see cref="CheckGround"/>; <paramref name="landing"/> when a step or lunge ends here (for the feel hooks).</summary>
    private void DetectGround(bool landing)
    {
        var p = Transform.Position;
        var q = p + new Vector3(0f, -1f, 0f);
        SetColliderEnabled(false);
        if (!Physics.Linecast(p + groundOffset, q + groundOffset, groundLayerMask, out var hit))
        {
            Falling();
            SetColliderEnabled(true);
            return;
        }

        var cell = hit.Collider.SceneObject;
        Transform.SetParent(cell.Transform);
        if (setFirstParent)
        {
            parentGroundCollider = cell.GetComponent<GroundCollider>();
            if (parentGroundCollider is not null)
            {
                parentGroundCollider.occupied = true;
            }

            setFirstParent = false;
        }
        else if (targetGroundCollider is not null)
        {
            parentGroundCollider = targetGroundCollider;
        }

        idle = true;
        switch (cell.Tag)
        {
            case Tags.MovingPlatform:
                onMovingPlatform = true;
                horizontal = 0;
                vertical = 0;
                break;
            case Tags.ChangeDirection:
                skipTurn = true;
                horizontal = -prevHorizontal;
                vertical = -prevVertical;
                break;
            case Tags.SlidingPlatform:
                var drive = parentGroundCollider?.levelTile?.GetComponent<IDriveableTile>();
                if (drive is not null)
                {
                    horizontal = drive.GetHorizontal();
                    vertical = drive.GetVertical();
                    skipTurn = true;
                    myAnimator?.SetTrigger(IdleTrigger);
                    onSlidingGround = true;
                    moveTime = drive.GetMoveSpeed();
                }

                break;
            case Tags.ButtonTile:
                parentGroundCollider?.levelTile?.GetComponent<ISwitchable>()?.SwitchOn();
                break;
            default:
                break;
        }

        SetColliderEnabled(true);
        if (landing)
        {
            PlayOnce(landSound);
            onLanded.Invoke();
        }
    }

    /// <summary>True from the moment the character starts to fall (it then only sinks, and dies at the end).</summary>
    public bool IsFalling { get; private set; }

    private void Falling()
    {
        IsFalling = true;
        var end = Transform.LocalPosition + new Vector3(0f, -50f, 0f);
        myAnimator?.SetTrigger(IdleTrigger);
        PlayOnce(fallSound);
        _fallEnd = end;
        _motionBegun = false;
        StartRoutineDetached(_fallMotion.Restart());
    }

    /// <summary>One frame of a fall; the character dies once it has dropped all the way.</summary>
    private bool FallStep()
    {
        if (!_motionBegun)
        {
            _motionBegun = true;
            _motionT = (Transform.LocalPosition - _fallEnd).LengthSquared();
        }

        if (_motionT > float.Epsilon)
        {
            Transform.LocalPosition = MathX.MoveTowards(Transform.LocalPosition, _fallEnd, fallSpeed * Time.DeltaTime);
            _motionT = (Transform.LocalPosition - _fallEnd).LengthSquared();
            return true;
        }

        CharacterDead();
        return false;
    }

    /// <summary>
    /// One white phase of the damage flash (white parts for <see cref="displayDamageTime"/>, then their own
    /// materials for twice as long); <see cref="FlashRoutine"/> repeats it while the character is invincible.
    /// </summary>
    internal WaitForSeconds? FlashPhase(int phase)
    {
        if (phase == 0)
        {
            if (!invincible)
            {
                return null;
            }

            if (flashWhiteOnDamage && whiteMaterial is not null)
            {
                foreach (var part in meshParts)
                {
                    part.Material = whiteMaterial;
                }
            }

            return _flashWait.For(displayDamageTime);
        }

        if (flashWhiteOnDamage)
        {
            for (var k = 0; k < meshParts.Length; k++)
            {
                meshParts[k].Material = normalMaterials[k];
            }
        }

        return _flashWait.For(2f * displayDamageTime);
    }

    private void PlayOnce(AudioClip? clip)
    {
        if (clip is null || myAudioSource is null)
        {
            return;
        }

        myAudioSource.Loop = false;
        myAudioSource.Clip = clip;
        myAudioSource.Play();
    }

    private void SetBodyHeight(float y)
    {
        if (characterBase is not null)
        {
            characterBase.Transform.LocalPosition = new Vector3(0f, y, 0f);
        }
    }

    private void SetColliderEnabled(bool enabled)
    {
        if (boxCollider is not null)
        {
            boxCollider.Enabled = enabled;
        }
    }
}
