using System.Collections;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Timing;

namespace Cryptstep.Engine.Core;

/// <summary>
/// A component with game code. Override the hooks you need; the runtime walks only the behaviours whose
/// type overrides a per-frame, physics-step, after-all-work or contact hook, so a board of tiles that never
/// tick costs nothing per frame.
///
/// <para>When each hook runs:</para>
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the behaviour is created on an active object (for a template
/// instance or a scene, once the whole tree is built, so designer fields are set); for an inactive object,
/// when it first becomes active.</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: whenever the behaviour starts or stops being
/// enabled on an object active in the hierarchy; OnDisable also runs before OnDestroy.</item>
/// <item><see cref="Start"/>: once, at the start-up step of the first frame in which it is enabled and
/// active, before its first <see cref="Update"/>.</item>
/// <item>A behaviour handed to <see cref="Runtime.Revive"/> while its object is inactive is as new: the
/// next time its object becomes active it wakes, enables and starts again, in that order, and no per-frame
/// hook runs for it before that start. That is how a pool re-arms a whole tree it kept (the board's patterns).</item>
/// </list>
///
/// <para>One frame, in this order:</para>
/// <list type="number">
/// <item>Input is sampled (UI buttons take the taps that land on them).</item>
/// <item>Physics steps: game time accumulates; for each whole step of <see cref="Clock.FixedDeltaTime"/>
/// (capped per frame) every started, active behaviour's <see cref="FixedUpdate"/> runs, then trigger contacts
/// are found and <see cref="OnTriggerEnter"/> is sent. No step runs while the time scale is 0.</item>
/// <item>Start-ups (<see cref="Start"/>) of behaviours not yet started, in the order they were enabled; a
/// behaviour created during this step starts in it too.</item>
/// <item>Every active behaviour's <see cref="Update"/> (no order between behaviours is promised).</item>
/// <item>Routines resume: those waiting one frame (that yielded before this frame), and those whose wait in
/// game seconds is over.</item>
/// <item>Timed calls that are due run, by operation name, earliest first.</item>
/// <item>The runtime's services advance (animation, particles, sound, UI).</item>
/// <item><see cref="LateUpdate"/>, after all the work above.</item>
/// <item>Work handed to <see cref="Runtime.RunAtEndOfFrame"/> runs, then objects destroyed during the frame
/// go: OnDisable and OnDestroy notices, then removal. A scene load
/// requested during the frame happens here: objects not marked to survive are destroyed, the new scene is
/// built (its Awake notices run), then the scene-loaded notification is raised. The new scene's start-ups
/// run on the next frame.</item>
/// <item>The frame is drawn (desktop only).</item>
/// </list>
///
/// Routines belong to the behaviour and end when its object is destroyed or deactivated; timed calls end
/// when it is destroyed. Both count game time, so they wait while the time scale is 0.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private BehaviourHooks? _hooks;

    /// <summary>Whether the behaviour takes part (its object must also be active in the hierarchy).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached)
            {
                Runtime.OnEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => IsLive;

    /// <summary>The runtime's clock: frame time, physics step time, time scale.</summary>
    public Clock Time => Runtime.Time;

    public RandomSource Random => Runtime.Random;

    public PhysicsWorld Physics => Runtime.Physics;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>
    /// Its turn among start-ups, given when it is first queued (0: never queued since made or revived). One switched
    /// off before it started keeps its turn for when it is enabled again.
    /// </summary>
    internal long StartTurn { get; set; }

    /// <summary>On the runtime's hook lists; they are joined at the first start and left only when destroyed.</summary>
    internal bool Registered { get; set; }

    /// <summary>Its routines that have not ended, so that switching off or destroying a tree walks the routines only for behaviours that have some.</summary>
    internal int LiveRoutines { get; set; }

    /// <summary>Timed calls scheduled for it and not yet spent or cancelled, so ending none costs nothing.</summary>
    internal int PendingTimedCalls { get; set; }

    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool IsLive { get; set; }

    /// <summary>Looked up once per behaviour: starts and contact notices ask it for every behaviour they pass.</summary>
    internal BehaviourHooks Hooks => _hooks ??= BehaviourHooks.Of(GetType());

    /// <summary>Starts a routine: it runs at once up to its first yield. Yield null to wait one frame,
    /// a <see cref="WaitForSeconds"/> to wait game seconds, or another routine to wait for it.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>
    /// As <see cref="StartRoutine"/>, without a handle: nothing can stop or wait for this one routine (ending
    /// with the object, or <see cref="StopAllRoutines"/>, still ends it), so its bookkeeping is reused once
    /// it ends. With a reused body (a <see cref="StepRoutine"/>) a start allocates nothing.
    /// </summary>
    public void StartRoutineDetached(IEnumerator routine) => Runtime.Routines.Start(this, routine, recyclable: true);

    public void StopRoutine(Routine? routine) => Runtime.Routines.Stop(routine);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the parameterless operation named <paramref name="operation"/> after <paramref name="delay"/>
    /// game seconds. An unknown name throws here, not later.</summary>
    public void Invoke(string operation, float delay) => Runtime.TimedCalls.Schedule(this, operation, delay, 0f);

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="rate"/> game seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float rate)
    {
        if (rate <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(rate), rate, $"{GetType().Name}.{operation}: a repeating call needs a rate above 0.");
        }

        Runtime.TimedCalls.Schedule(this, operation, delay, rate);
    }

    /// <summary>Readies the operation named <paramref name="operation"/> for timed calls without scheduling one:
    /// call it while loading when the first <see cref="Invoke"/> comes in play, which then allocates nothing.
    /// An unknown name throws here.</summary>
    public void PrepareInvoke(string operation) => Runtime.TimedCalls.Prepare(this, operation);

    public void CancelInvoke() => Runtime.TimedCalls.Cancel(this, null);

    public void CancelInvoke(string operation) => Runtime.TimedCalls.Cancel(this, operation);

    public bool IsInvoking(string operation) => Runtime.TimedCalls.IsPending(this, operation);

    /// <summary>Asks for <paramref name="target"/> to be destroyed at the end of this frame.</summary>
    public void Destroy(SceneObject? target) => Runtime.Destroy(target);

    public SceneObject Instantiate(Template template) => Runtime.Instantiate(template);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Sent to the behaviours of both objects once when their colliders start to overlap and at least one is a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }
}
