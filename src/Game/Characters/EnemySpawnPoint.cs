using System.Numerics;
using Cryptstep;
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Timing;

namespace XOLV;

/// <summary>
/// A tile with a lift in it that keeps up to <see cref="numberOfEnemiesToSpawn"/> enemies of its own alive.
/// While it has fewer and the player exists it counts <see cref="timeBetweenSpawns"/> down, showing
/// <see cref="spawnLight"/> for the second half of the count, then creates a random enemy of
/// <see cref="spawnEnemyTypes"/> on the lowered lift, raises it over 1 s and switches the enemy on. When the
/// lift's cell is free again (the enemy stepped off or died) the lift sinks in 0.3 s, the light clears and the
/// count starts again. Whoever stands on the raised lift holds it up. Enemies leave
/// <see cref="activeSpawnedEnemies"/> themselves when they are destroyed.
///
/// <para>The visual (the tile's first child) must have "ES_Top" with the children "ES_Lights" (a mesh renderer)
/// and "ES_Lift" (a ground cell). An enemy destroyed while its lift rises is simply not switched on: the
/// list's last entry is switched on only if it is the enemy this cycle made, and the rest of the cycle
/// runs as usual. A point with no enemy types (or a visual without its parts) makes nothing: each countdown
/// ends as if a cycle had run.</para>
///
/// <para>The enemies are made as the board loads, not as they rise: at start-up the point makes, for each kind,
/// as many as it keeps alive and two more, and rests them (inactive) until a lift raises one, so that a spawn in
/// play instances nothing. Each is raised once; only a point whose stock of a kind has run out (more of them
/// died than that) makes a new one as it spawns.</para>
///
/// <para>Game-feel additions, optional: <see cref="liftAudio"/> plays <see cref="riseSound"/> as the lift
/// starts up and <see cref="sinkSound"/> as it starts down.</para>
/// </summary>
public class EnemySpawnPoint : LevelTiles
{
    public const string TopName = "ES_Top";
    public const string LightsName = "ES_Lights";
    public const string LiftName = "ES_Lift";

    /// <summary>The moving top of the lift ("ES_Top"), found by <see cref="Initialize"/>.</summary>
    public SceneObject? spawnPointTop;

    /// <summary>How far the top rises to present an enemy and sinks back after.</summary>
    public float moveUpAmount = 4f;

    /// <summary>The light ("ES_Lights", a child of the top).</summary>
    public SceneObject? spawnPointLights;

    /// <summary>The light's material while a spawn is near.</summary>
    public Material? spawnLight;

    /// <summary>The light's material once the lift is down again.</summary>
    public Material? clearLight;

    /// <summary>The lift platform ("ES_Lift", a child of the top).</summary>
    public SceneObject? spawnLift;

    /// <summary>The lift platform's ground cell.</summary>
    public GroundCollider? spawnLiftGroundCollider;

    /// <summary>The enemies this point makes, one picked at random each time; each carries an <see cref="XOLVAIController"/>.</summary>
    public Template[] spawnEnemyTypes = [];

    /// <summary>The most enemies of this point alive at once.</summary>
    public int numberOfEnemiesToSpawn = 2;

    /// <summary>This point's living enemies, oldest first.</summary>
    public List<SceneObject> activeSpawnedEnemies = [];

    /// <summary>Seconds of the countdown before each spawn.</summary>
    public float timeBetweenSpawns = 2f;

    /// <summary>Countdown remaining.</summary>
    public float currentTimeToSpawn;

    /// <summary>A cycle is under way: from creating an enemy until the lift is down again.</summary>
    public bool spawning;

    /// <summary>The lift is up with an enemy on it.</summary>
    public bool spawnTopUp;

    /// <summary>The player, found at start-up; no spawning without it.</summary>
    public SceneObject? activeCharacter;

    /// <summary>Game-feel addition: plays the lift's sounds.</summary>
    public AudioSource? liftAudio;

    /// <summary>Game-feel addition: played when the lift starts to rise.</summary>
    public AudioClip? riseSound;

    /// <summary>Game-feel addition: played when the lift starts to sink.</summary>
    public AudioClip? sinkSound;

    /// <summary>The enemy of the cycle under way, so a stand-in is never switched on in its place.</summary>
    private SceneObject? _risingEnemy;

    /// <summary>Enemies made ahead per kind beyond those alive at once, so that those dying in play are replaced from the stock.</summary>
    private const int SpareEnemies = 2;

    // Fresh enemies made as the board loads, resting (inactive) until a lift raises them: each is raised once.
    private readonly List<(Template Kind, SceneObject Enemy)> _stock = [];

    // The rise and the sink are reused bodies (one cycle runs at a time), so a cycle's lift allocates nothing.
    private readonly StepRoutine _rise;
    private readonly StepRoutine _sink;
    private Vector3 _liftEnd;
    private float _liftT;
    private bool _liftBegun;

    public EnemySpawnPoint()
    {
        _rise = new StepRoutine("Spawn", SpawnStep);
        _sink = new StepRoutine("ResetSpawn", ResetSpawnStep);
    }

    public override void Initialize()
    {
        base.Initialize();
        AssignParts();
    }

    protected override void Start()
    {
        Initialize();
        currentTimeToSpawn = timeBetweenSpawns;
        activeCharacter = Runtime.FindWithTag(Tags.Player);

        // The enemies this point will raise, and their death bursts, are made now, while the board loads.
        foreach (var kind in spawnEnemyTypes)
        {
            var enemy = kind.GetPrototype(Runtime).GetComponent<XOLVCharacterController>();
            Cryptstep.EffectPool.Reserve(Runtime, enemy?.deathPE, Math.Max(numberOfEnemiesToSpawn, XOLVCharacterController.DeathBurstsReady));
            for (var i = 0; i < numberOfEnemiesToSpawn + SpareEnemies; i++)
            {
                _stock.Add((kind, Resting(kind)));
            }

            // The bullets of the slimes it keeps alive at once are claimed by the point, not by each slime as it rises.
            if (kind.GetPrototype(Runtime).GetComponent<Slime>() is { bullet: { } bullet } slime && XOLVObjectPool.instance is { } pool && pool.Exists())
            {
                pool.Claim(this, bullet, numberOfEnemiesToSpawn * slime.BulletsInFlight);
            }
        }

        activeSpawnedEnemies.EnsureCapacity(numberOfEnemiesToSpawn);
        var behaviours = 0;
        foreach (var (_, enemy) in _stock)
        {
            behaviours += enemy.GetComponentsInChildren<Behaviour>(includeInactive: true).Count;
        }

        Runtime.ReserveBehaviours(behaviours);
    }

    /// <summary>The enemies still resting in the stock go with the point (a floor cleared away, a board taken down).</summary>
    protected override void OnDestroy() => DropStock();

    /// <summary>A point switched off (its pattern shelved, its board cleared) gives up its slimes' bullet claims.</summary>
    protected override void OnDisable()
    {
        if (XOLVObjectPool.instance is not { } pool)
        {
            return;
        }

        foreach (var kind in spawnEnemyTypes)
        {
            if (kind.GetPrototype(Runtime).GetComponent<Slime>() is { bullet: { } bullet })
            {
                pool.Unclaim(this, bullet);
            }
        }
    }

    /// <summary>
    /// Gives the enemies still resting in the stock to the pattern shelf, for the next lift that wants their kind:
    /// the point is going onto the shelf, to start again, with a stock of its own, when it is laid again.
    /// </summary>
    internal void ShelveStock(PatternShelf shelf)
    {
        foreach (var (kind, enemy) in _stock)
        {
            shelf.KeepResting(kind, enemy);
        }

        _stock.Clear();
    }

    /// <summary>
    /// Destroys the enemies still resting in the stock: they are roots of the scene, not children of the point,
    /// so they go with it by hand when it is destroyed.
    /// </summary>
    internal void DropStock()
    {
        foreach (var (_, enemy) in _stock)
        {
            Destroy(enemy);
        }

        _stock.Clear();
    }

    protected override void Update()
    {
        if (activeSpawnedEnemies.Count < numberOfEnemiesToSpawn && !spawning && activeCharacter.Exists())
        {
            if (currentTimeToSpawn <= 0f)
            {
                SpawnEnemy();
            }
            else
            {
                if (currentTimeToSpawn < timeBetweenSpawns * 0.5f)
                {
                    SetLight(spawnLight);
                }

                currentTimeToSpawn -= Time.DeltaTime;
            }
        }

        if (spawnTopUp && spawnLiftGroundCollider is { occupied: false })
        {
            spawnTopUp = false;
            StartLift(_sink, -moveUpAmount);
            Play(sinkSound);
        }
    }

    private void AssignParts()
    {
        if (Transform.ChildCount == 0)
        {
            return;
        }

        foreach (var child in Transform.GetChild(0).Children)
        {
            if (child.SceneObject.Name == TopName)
            {
                spawnPointTop = child.SceneObject;
                child.LocalPosition = new Vector3(0f, -4f, 0f);
                break;
            }
        }

        if (spawnPointTop is null)
        {
            return;
        }

        foreach (var child in spawnPointTop.Transform.Children)
        {
            switch (child.SceneObject.Name)
            {
                case LightsName:
                    spawnPointLights = child.SceneObject;
                    break;
                case LiftName:
                    spawnLift = child.SceneObject;
                    spawnLiftGroundCollider = child.SceneObject.GetComponent<GroundCollider>();
                    break;
                default:
                    break;
            }
        }
    }

    private void SpawnEnemy()
    {
        spawning = true;
        if (spawnEnemyTypes.Length == 0 || spawnLift is null || spawnPointTop is null)
        {
            // Nothing to make or nowhere to make it: the cycle ends as a sunk lift would end it.
            FinishCycle();
            return;
        }

        var kind = spawnEnemyTypes[Random.Range(0, spawnEnemyTypes.Length)];
        var enemy = TakeResting(kind);
        enemy.Transform.Position = spawnLift.Transform.Position + new Vector3(0f, 2f, 0f);
        enemy.SetActive(true);
        if (enemy.GetComponent<XOLVAIController>() is { } controller)
        {
            controller.mySpawnPoint = this;
        }

        activeSpawnedEnemies.Add(enemy);
        _risingEnemy = enemy;
        Play(riseSound);
        StartLift(_rise, moveUpAmount);
    }

    /// <summary>A resting enemy of <paramref name="kind"/>: one an earlier lift made and never raised, kept by the pattern shelf, else a new one.</summary>
    private SceneObject Resting(Template kind) =>
        XOLVObjectPool.instance is { } pool && pool.Exists() && pool.Patterns.TakeResting(kind) is { } kept ? kept : MakeResting(kind);

    /// <summary>A fresh enemy of <paramref name="kind"/>, woken (its Awake notices run) and put to rest until it is raised.</summary>
    private SceneObject MakeResting(Template kind)
    {
        var enemy = Runtime.Instantiate(kind);
        enemy.SetActive(false);
        foreach (var animator in enemy.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            animator.Prepare();
        }

        return enemy;
    }

    /// <summary>A resting enemy of <paramref name="kind"/> from the stock, else (more died than were foreseen) one kept by the shelf or a new one.</summary>
    private SceneObject TakeResting(Template kind)
    {
        for (var i = 0; i < _stock.Count; i++)
        {
            var (k, enemy) = _stock[i];
            if (k == kind && enemy.Exists())
            {
                _stock.RemoveAt(i);
                return enemy;
            }
        }

        return Resting(kind);
    }

    private void StartLift(StepRoutine motion, float by)
    {
        _liftEnd = spawnPointTop!.Transform.LocalPosition + new Vector3(0f, by, 0f);
        _liftT = 0f;
        _liftBegun = false;
        StartRoutineDetached(motion.Restart());
    }

    /// <summary>The rise: each frame covers the fraction t of the way left, so it eases out, and snaps to the top at 1 s.</summary>
    private bool SpawnStep()
    {
        if (!LiftStep(1f))
        {
            return true;
        }

        spawnTopUp = true;
        if (activeSpawnedEnemies.Count > 0 && activeSpawnedEnemies[^1] == _risingEnemy
            && _risingEnemy.GetComponent<XOLVAIController>() is { } controller)
        {
            controller.activate = true;
        }

        _risingEnemy = null;
        return false;
    }

    /// <summary>The sink, as the rise but in 0.3 s; then the light clears and the countdown starts again.</summary>
    private bool ResetSpawnStep()
    {
        if (!LiftStep(0.3f))
        {
            return true;
        }

        FinishCycle();
        return false;
    }

    /// <summary>One frame of the lift's move over <paramref name="openTime"/> seconds; true once it has snapped to its end.</summary>
    private bool LiftStep(float openTime)
    {
        if (_liftBegun)
        {
            _liftT += Time.DeltaTime / openTime;
        }

        _liftBegun = true;
        var top = spawnPointTop!.Transform;
        if (_liftT >= 1f)
        {
            top.LocalPosition = _liftEnd;
            return true;
        }

        top.LocalPosition = MathX.Lerp(top.LocalPosition, _liftEnd, _liftT);
        return false;
    }

    private void FinishCycle()
    {
        spawning = false;
        SetLight(clearLight);
        currentTimeToSpawn = timeBetweenSpawns;
    }

    private void SetLight(Material? material)
    {
        if (material is not null && spawnPointLights?.GetComponent<MeshRenderer>() is { } lights)
        {
            lights.Material = material;
        }
    }

    private void Play(AudioClip? clip)
    {
        if (clip is null || !liftAudio.Exists())
        {
            return;
        }

        liftAudio.Loop = false;
        liftAudio.Clip = clip;
        liftAudio.Play();
    }
}
