using System.Numerics;
using System.Reflection;
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Audio;
using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Effects;
using Cryptstep.Engine.Input;
using Cryptstep.Engine.Mathematics;
using Cryptstep.Engine.Physics;
using Cryptstep.Engine.Rendering;
using Cryptstep.Engine.Timing;
using Cryptstep.Engine.UI;

namespace Cryptstep.Engine.Core;

/// <summary>
/// One game world: its scene objects, clock, routines, timed calls, scenes, templates, log, randomness and
/// services. Nothing in it is static, so every test and every host starts from a clean world. A host calls
/// <see cref="Frame"/> once per frame; the order of a frame is written on <see cref="Behaviour"/>.
/// </summary>
public sealed class Runtime
{
    private static readonly Dictionary<(Type, string), MethodInfo?> MessageMethods = [];

    private readonly List<SceneObject> _roots = [];
    private readonly List<Behaviour> _pendingStart = [];
    private long _startTurns;
    private bool _runningStarts;
    private readonly List<Behaviour> _pendingAwake = [];
    private readonly List<Behaviour> _update = [];
    private readonly List<Behaviour> _fixedUpdate = [];
    private readonly List<Behaviour> _lateUpdate = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<Action> _endOfFrameWork = [];
    private readonly List<IRuntimeService> _services = [];
    private readonly List<SceneObject> _scratchRoots = [];
    private readonly SnapshotStack<Component> _componentWalks = new();
    private readonly SnapshotStack<Transform> _childWalks = new();
    private readonly SnapshotStack<SceneObject> _objectWalks = new();
    private int _awakeDeferral;
    private long _creationIndex;
    private bool _removedAny;

    // Behaviours reserved for in this frame (see ReserveBehaviours).
    private int _reservedThisFrame;

    /// <summary>The seed a world gets when nobody chooses one.</summary>
    public const ulong DefaultSeed = 0x5EED;

    public Runtime(ulong seed = DefaultSeed)
    {
        Random = new RandomSource(seed);
        Time.Warn = Log.Warning;
        Routines = new RoutineRunner(Time, (e, owner, routine) => Contain(e, owner, routine, "routine"));
        TimedCalls = new TimedCallScheduler(Time, (e, owner, operation) => Contain(e, owner, operation, "timed call"));
        // Services run in this order within each frame step: input first, then the UI that takes taps
        // from it, physics contacts, then the per-frame simulations.
        Input = AddService(new InputState(this));
        Ui = AddService(new UiSystem(this));
        Physics = AddService(new PhysicsWorld(this));
        Animation = AddService(new AnimationSystem(this));
        Effects = AddService(new EffectsSystem(this));
        Audio = AddService(new AudioSystem(this));
        AddService(new RenderRegistry());

        // The comparer a list of objects looks things up with is made on its first use, and that may come in play
        // (an enemy taking itself off its spawn lift's list when it dies); made here, while loading.
        _ = EqualityComparer<SceneObject>.Default;
    }

    public Clock Time { get; } = new();

    public Log Log { get; } = new();

    public RandomSource Random { get; }

    public SceneManager Scenes { get; } = new();

    public TemplateLibrary Templates { get; } = new();

    public RoutineRunner Routines { get; }

    public TimedCallScheduler TimedCalls { get; }

    public InputState Input { get; }

    public PhysicsWorld Physics { get; }

    public UiSystem Ui { get; }

    public AnimationSystem Animation { get; }

    public EffectsSystem Effects { get; }

    public AudioSystem Audio { get; }

    public Screen Screen { get; } = new();

    /// <summary>The first main camera on an active object, or null.</summary>
    public Camera? MainCamera => Camera.FindMain(this);

    /// <summary>
    /// When true (the headless host's default) an exception thrown by game code ends the frame and reaches the
    /// host. When false it is logged as an error naming the object, the behaviour and what was running (a hook,
    /// a routine, a timed call, a button's tap), and the frame goes on with the next call: one faulty routine
    /// does not hold up the other routines due in the same frame. A routine that threw is ended; a repeating
    /// timed call that threw keeps repeating (see <see cref="TimedCallScheduler"/>).
    /// </summary>
    public bool RethrowExceptions { get; set; } = true;

    /// <summary>Watches every call into game code (tools only; see <see cref="ICallObserver"/>).</summary>
    public ICallObserver? CallObserver { get; set; }

    /// <summary>The root objects of the scene in order (survivors of earlier loads included).</summary>
    public ListView<SceneObject> Roots => new(_roots);

    internal bool BuildingPrototype { get; private set; }

    public T AddService<T>(T service)
        where T : IRuntimeService
    {
        _services.Add(service);
        return service;
    }

    public T? GetService<T>()
        where T : class, IRuntimeService
    {
        foreach (var s in _services)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="rawDeltaTime"/> real seconds (clamped and scaled by the clock).</summary>
    public void Frame(float rawDeltaTime)
    {
        Time.BeginFrame(rawDeltaTime);

        foreach (var s in _services)
        {
            CallObserver?.Enter();
            s.BeginFrame();
            CallObserver?.Exit(s, nameof(IRuntimeService.BeginFrame));
        }

        var steps = Time.TakePhysicsSteps();
        for (var i = 0; i < steps; i++)
        {
            Time.EnterFixedStep();
            try
            {
                Walk(_fixedUpdate, static b => b.FixedUpdate(), nameof(Behaviour.FixedUpdate));
                foreach (var s in _services)
                {
                    CallObserver?.Enter();
                    s.PhysicsStep();
                    CallObserver?.Exit(s, nameof(IRuntimeService.PhysicsStep));
                }
            }
            finally
            {
                Time.ExitFixedStep();
            }
        }

        CallObserver?.Enter();
        RunStarts();
        CallObserver?.Exit(this, nameof(RunStarts));
        Walk(_update, static b => b.Update(), nameof(Behaviour.Update));
        Routines.ResumeDue(CallObserver);
        TimedCalls.RunDue(CallObserver);
        foreach (var s in _services)
        {
            CallObserver?.Enter();
            s.Update(Time.DeltaTime);
            CallObserver?.Exit(s, nameof(IRuntimeService.Update));
        }

        Walk(_lateUpdate, static b => b.LateUpdate(), nameof(Behaviour.LateUpdate));
        CallObserver?.Enter();
        EndOfFrame();
        CallObserver?.Exit(this, nameof(EndOfFrame));
        _reservedThisFrame = 0;
        foreach (var s in _services)
        {
            CallObserver?.Enter();
            s.EndFrame();
            CallObserver?.Exit(s, nameof(IRuntimeService.EndFrame));
        }
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> more behaviours to start than have started so far, so that objects
    /// made while loading and first woken in play (enemies resting until a lift raises them) allocate nothing
    /// when they start. The reservations made in one frame add up (a board's lifts each reserve for their own
    /// enemies as they start together).
    /// </summary>
    public void ReserveBehaviours(int count)
    {
        _reservedThisFrame += Math.Max(0, count);
        var room = _reservedThisFrame;
        _pendingStart.EnsureCapacity(_pendingStart.Count + room);
        _update.EnsureCapacity(_update.Count + room);
        _fixedUpdate.EnsureCapacity(_fixedUpdate.Count + room);
        _lateUpdate.EnsureCapacity(_lateUpdate.Count + room);
    }

    /// <summary>Builds <paramref name="scene"/> now, outside a frame (a host's first scene).</summary>
    public void LoadSceneNow(SceneDefinition scene)
    {
        Scenes.PendingLoad = scene;
        EndOfFrame();
    }

    // ---- lookups ----

    /// <summary>The first object active in the hierarchy with this exact name, depth first over the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The first active root object with this exact name, looking at no descendant: for what a scene puts at
    /// its top (its UI canvas, a controller), found every frame without walking a long board.
    /// </summary>
    public SceneObject? FindRoot(string name)
    {
        foreach (var root in _roots)
        {
            if (root.ActiveSelf && root.Name == name)
            {
                return root;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on an active root object, looking at no descendant (see <see cref="FindRoot"/>).</summary>
    public T? FindComponentOnRoots<T>()
        where T : class
    {
        foreach (var root in _roots)
        {
            if (root.ActiveSelf && root.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindIn(root, tag, byTag: true);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every object active in the hierarchy with the tag, depth first over the roots.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in _roots)
        {
            CollectTag(root, tag, list);
        }

        return list;
    }

    /// <summary>Every active component of the type in the scene, depth first over the roots.</summary>
    public List<T> FindComponents<T>()
        where T : class
    {
        var list = new List<T>();
        FindComponents(list);
        return list;
    }

    /// <summary>As <see cref="FindComponents{T}()"/>, adding to <paramref name="results"/> (a list the caller reuses).</summary>
    public void FindComponents<T>(List<T> results)
        where T : class
    {
        foreach (var root in _roots)
        {
            root.GetComponentsInChildren(results);
        }
    }

    public T? FindComponent<T>()
        where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    // ---- creating and destroying ----

    /// <summary>Builds a fresh instance of <paramref name="template"/> in the scene, as a root or under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        _awakeDeferral++;
        SceneObject root;
        try
        {
            root = template.Build(this);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, false);
            }
        }
        finally
        {
            _awakeDeferral--;
        }

        FlushAwakes();
        return root;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        _awakeDeferral++;
        SceneObject root;
        try
        {
            root = template.Build(this);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, false);
            }

            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            _awakeDeferral--;
        }

        FlushAwakes();
        return root;
    }

    /// <summary>Asks for the object and its descendants to be destroyed at the end of the frame.</summary>
    public void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject is null || sceneObject.IsDestroyed || sceneObject.IsDestroyRequested)
        {
            return;
        }

        if (sceneObject.IsPrototype)
        {
            throw new InvalidOperationException($"'{sceneObject.Name}' belongs to a template's prototype and cannot be destroyed.");
        }

        sceneObject.IsDestroyRequested = true;
        _destroyQueue.Add(sceneObject);
    }

    /// <summary>Asks for one component to be removed at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || !component.IsAttached)
        {
            return;
        }

        _componentDestroyQueue.Add(component);
    }

    /// <summary>
    /// Makes <paramref name="behaviour"/> as new, for a pool that keeps whole trees and lays them again: its timed
    /// calls end, and the next time its object becomes active it wakes, enables and starts again (its routines
    /// already ended when the object went inactive). Its fields are the caller's to reset before that. Only a
    /// behaviour whose object is inactive in the hierarchy can be revived; a live one is left as it is.
    /// </summary>
    public bool Revive(Behaviour behaviour)
    {
        if (behaviour.IsLive || behaviour.IsDestroyed || behaviour.SceneObject.IsPrototype || behaviour.SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        TimedCalls.RemoveOwner(behaviour);
        behaviour.Awoken = false;
        if (behaviour.Started)
        {
            // A started behaviour is off the start-up list and asks for a new turn; one queued this frame stays on it.
            behaviour.Started = false;
            behaviour.StartQueued = false;
            behaviour.StartTurn = 0;
        }

        return true;
    }

    /// <summary>
    /// Runs <paramref name="work"/> once, at the end of this frame (or of the next one, when called between
    /// frames), before the frame's destroys: for code that takes objects out of the scene at the moment a
    /// destroy would take them, such as the board putting its patterns onto the shelf instead of destroying them.
    /// </summary>
    public void RunAtEndOfFrame(Action work) => _endOfFrameWork.Add(work);

    /// <summary>Marks the object's root to survive scene loads (only whole root trees survive).</summary>
    public void DontDestroyOnLoad(SceneObject sceneObject) => sceneObject.Transform.Root.SceneObject.SurvivesSceneLoads = true;

    /// <summary>
    /// Sends a named message: every behaviour on <paramref name="target"/> with a parameterless operation of that
    /// name runs it. With no receiver an error line is logged.
    /// </summary>
    public void SendMessage(SceneObject target, string operation)
    {
        var received = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            var method = MessageMethod(b.GetType(), operation);
            if (method is not null)
            {
                received = true;
                method.Invoke(b, null);
            }
        }

        if (!received)
        {
            Log.Error($"SendMessage {operation} has no receiver!");
        }
    }

    // ---- bookkeeping called by objects ----

    internal long NextCreationIndex() => _creationIndex++;

    internal void AddRoot(SceneObject o)
    {
        if (!o.IsPrototype && !o.IsDestroyed)
        {
            _roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!o.IsPrototype)
        {
            Transform.RemoveFromEnd(_roots, o);
        }
    }

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal SceneObject BuildPrototype(Func<Runtime, SceneObject> recipe)
    {
        var was = BuildingPrototype;
        BuildingPrototype = true;
        try
        {
            return recipe(this);
        }
        finally
        {
            BuildingPrototype = was;
        }
    }

    internal void OnComponentAdded(Component component)
    {
        var owner = component.SceneObject;
        if (owner.IsPrototype)
        {
            return;
        }

        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException($"'{owner.Name}' was destroyed; no component can be added to it.");
        }

        component.OnAttached();
        if (component is not Behaviour b)
        {
            return;
        }

        // Which hooks the type overrides is found as it joins (while loading), not at its first start, which
        // for a pooled object may come in play.
        _ = b.Hooks;

        if (_awakeDeferral > 0)
        {
            _pendingAwake.Add(b);
        }
        else
        {
            Activate(b);
        }
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (b.SceneObject.IsPrototype || b.IsDestroyed || !b.Awoken)
        {
            return;
        }

        var shouldLive = b.Enabled && b.SceneObject.ActiveInHierarchy;
        if (shouldLive && !b.IsLive)
        {
            Enable(b);
        }
        else if (!shouldLive && b.IsLive)
        {
            Disable(b);
        }
    }

    internal void OnActiveInHierarchyChanged(SceneObject sceneObject, bool active)
    {
        if (sceneObject.IsPrototype)
        {
            return;
        }

        ChangeActiveInHierarchy(sceneObject, active);
    }

    /// <summary>
    /// Tells an object's components, then its subtree, that it became active or inactive in the hierarchy. A
    /// behaviour's notice runs game code, which may add components or move children about, so from the first
    /// behaviour on a list is walked from a copy taken before it (<see cref="SnapshotStack{T}"/>). The runtime's own
    /// components only tell their services, and a child without behaviours or children only has such components,
    /// so the items before the first that may run game code, and a single one left, are read from the list itself:
    /// switching a board's tiles on and off copies little.
    /// </summary>
    private void ChangeActiveInHierarchy(SceneObject sceneObject, bool active)
    {
        var components = sceneObject.Components;
        var count = components.Count;
        var i = 0;
        while (i < count && components[i].AsBehaviour is null)
        {
            var c = components[i++];
            if (!c.IsDestroyed)
            {
                c.OnActiveInHierarchyChanged(active);
            }
        }

        if (i == count - 1)
        {
            TellComponent(components[i], active);
        }
        else if (i < count)
        {
            var first = _componentWalks.Push(components, i);
            var end = _componentWalks.Count;
            try
            {
                for (var k = first; k < end; k++)
                {
                    TellComponent(_componentWalks[k], active);
                }
            }
            finally
            {
                _componentWalks.PopTo(first);
            }
        }

        ChangeChildrenActiveInHierarchy(sceneObject, active);
    }

    private void TellComponent(Component c, bool active)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.AsBehaviour is { } b)
        {
            // Routines end with the object going inactive; only behaviours that run some are looked up.
            if (!active && b.LiveRoutines > 0)
            {
                Routines.StopAll(b);
            }

            ChangeLiveness(b, active);
        }
        else
        {
            c.OnActiveInHierarchyChanged(active);
        }
    }

    private void ChangeChildrenActiveInHierarchy(SceneObject sceneObject, bool active)
    {
        var children = sceneObject.Transform.Children;
        var count = children.Count;
        var i = 0;

        // A child inactive itself hears nothing, so it is passed by here without a look at what it holds (a tile's
        // visual switched off, a shelved piece).
        while (i < count)
        {
            var t = children[i];
            if (t.ObjectActiveSelf)
            {
                var child = t.SceneObject;
                if (child.HasBehaviours || t.ChildCount != 0)
                {
                    break;
                }

                ChangeActiveInHierarchy(child, active);
            }

            i++;
        }

        if (i == count - 1)
        {
            var last = children[i];
            if (last.ObjectActiveSelf)
            {
                ChangeActiveInHierarchy(last.SceneObject, active);
            }

            return;
        }

        if (i == count)
        {
            return;
        }

        var firstChild = _childWalks.Push(children, i);
        var endChild = _childWalks.Count;
        try
        {
            for (var k = firstChild; k < endChild; k++)
            {
                var child = _childWalks[k];
                if (child.ObjectActiveSelf)
                {
                    ChangeActiveInHierarchy(child.SceneObject, active);
                }
            }
        }
        finally
        {
            _childWalks.PopTo(firstChild);
        }
    }

    private void ChangeLiveness(Behaviour b, bool active)
    {
        if (!active)
        {
            if (b.IsLive)
            {
                Disable(b);
            }
        }
        else if (!b.Awoken)
        {
            if (_awakeDeferral == 0)
            {
                Activate(b);
            }
        }
        else if (b.Enabled && !b.IsLive)
        {
            Enable(b);
        }
    }

    // ---- internals ----

    private void Activate(Behaviour b)
    {
        if (b.Awoken || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        b.Awoken = true;
        Guard(static x => x.Awake(), b, nameof(Behaviour.Awake));
        if (b.Enabled && b.SceneObject.ActiveInHierarchy && !b.IsDestroyed && !b.IsLive)
        {
            Enable(b);
        }
    }

    private void Enable(Behaviour b)
    {
        b.IsLive = true;
        Guard(static x => x.OnEnable(), b, nameof(Behaviour.OnEnable));
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            Queue(b);
        }
    }

    /// <summary>
    /// Puts <paramref name="b"/> on the start-up list in its turn: at the end when it is queued for the first time,
    /// else (switched off before it started, and on again) back among the others by the turn it was first given, so
    /// that start-ups keep the order in which behaviours first asked for one. While start-ups run it goes at the
    /// end, to start in the same pass.
    /// </summary>
    private void Queue(Behaviour b)
    {
        if (b.StartTurn == 0)
        {
            b.StartTurn = ++_startTurns;
        }
        else if (!_runningStarts)
        {
            var at = _pendingStart.Count;
            while (at > 0 && _pendingStart[at - 1].StartTurn > b.StartTurn)
            {
                at--;
            }

            _pendingStart.Insert(at, b);
            return;
        }

        _pendingStart.Add(b);
    }

    private void Disable(Behaviour b)
    {
        b.IsLive = false;
        Guard(static x => x.OnDisable(), b, nameof(Behaviour.OnDisable));
    }

    private void FlushAwakes()
    {
        if (_awakeDeferral > 0 || _pendingAwake.Count == 0)
        {
            return;
        }

        var batch = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        foreach (var b in batch)
        {
            Activate(b);
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        _runningStarts = true;
        try
        {
            RunQueuedStarts();
            _pendingStart.Clear();
        }
        finally
        {
            _runningStarts = false;
        }
    }

    private void RunQueuedStarts()
    {
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.IsDestroyed || b.Started)
            {
                continue;
            }

            if (!b.IsLive)
            {
                // Switched off before it could start (an enemy made ahead and put to rest, a visual gone back to
                // the pool): it leaves the list, and enabling it again queues it in its old turn (see Queue), so
                // that objects resting for long cost the start-ups of later frames nothing.
                b.StartQueued = false;
                continue;
            }

            b.Started = true;
            if (!b.Registered)
            {
                b.Registered = true;
                var hooks = b.Hooks;
                if (hooks.Update)
                {
                    _update.Add(b);
                }

                if (hooks.FixedUpdate)
                {
                    _fixedUpdate.Add(b);
                }

                if (hooks.LateUpdate)
                {
                    _lateUpdate.Add(b);
                }
            }

            Guard(static b => b.Start(), b, nameof(Behaviour.Start));
        }
    }

    private void Walk(List<Behaviour> list, Action<Behaviour> hook, string hookName)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.IsLive || b.IsDestroyed || !b.Started)
            {
                continue;
            }

            try
            {
                CallObserver?.Enter();
                hook(b);
                CallObserver?.Exit(b, hookName);
            }
            catch (Exception e)
            {
                if (!Contain(e, b, hookName))
                {
                    throw;
                }
            }
        }
    }

    // The hook comes as a static lambda over the behaviour, not as a delegate bound to it: enabling, starting or
    // disabling a pooled object (a bullet, an effect) then allocates nothing.
    private void Guard(Action<Behaviour> hook, Behaviour b, string hookName)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            if (!Contain(e, b, hookName))
            {
                throw;
            }
        }
    }

    /// <summary>
    /// Decides what becomes of an exception that game code threw into the runtime, for the caller that caught
    /// it: with <see cref="RethrowExceptions"/> on it returns false and the caller rethrows; otherwise it logs
    /// one error line (exception type, where, message, stack) and returns true, and the caller goes on with
    /// its next call. <paramref name="member"/> is the hook, routine or operation that threw;
    /// <paramref name="kind"/> says what it is when it is not a hook ("routine", "timed call").
    /// </summary>
    internal bool Contain(Exception e, Behaviour owner, string member, string? kind = null)
    {
        if (RethrowExceptions)
        {
            return false;
        }

        var where = $"{owner.GetType().Name}.{member} on '{owner.Name}'";
        LogException(e, kind is null ? where : $"{kind} {where}");
        return true;
    }

    /// <summary>As <see cref="Contain(Exception, Behaviour, string, string?)"/> for code that no behaviour owns, such as a button's listeners.</summary>
    internal bool Contain(Exception e, string where)
    {
        if (RethrowExceptions)
        {
            return false;
        }

        LogException(e, where);
        return true;
    }

    private void LogException(Exception e, string where)
    {
        if (e is TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        Log.Error($"{e.GetType().Name} in {where}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Frame step 8: deferred destroys, then a requested scene load.</summary>
    private void EndOfFrame()
    {
        for (var i = 0; i < _endOfFrameWork.Count; i++)
        {
            _endOfFrameWork[i]();
        }

        _endOfFrameWork.Clear();
        ProcessDestroys();

        if (Scenes.PendingLoad is { } scene)
        {
            Scenes.PendingLoad = null;
            _scratchRoots.Clear();
            _scratchRoots.AddRange(_roots);
            foreach (var root in _scratchRoots)
            {
                if (!root.SurvivesSceneLoads)
                {
                    DestroyNow(root);
                }
            }

            ProcessDestroys();
            _awakeDeferral++;
            try
            {
                scene.Build(this);
            }
            finally
            {
                _awakeDeferral--;
            }

            Scenes.ActiveScene = scene;
            FlushAwakes();
            ProcessDestroys();
            Scenes.SceneLoaded.Invoke(scene);
            ProcessDestroys();
        }

        if (_removedAny)
        {
            _update.RemoveAll(static b => b.IsDestroyed);
            _fixedUpdate.RemoveAll(static b => b.IsDestroyed);
            _lateUpdate.RemoveAll(static b => b.IsDestroyed);
            _removedAny = false;
        }
    }

    private void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var first = _componentWalks.Push(_componentDestroyQueue);
                var end = _componentWalks.Count;
                _componentDestroyQueue.Clear();
                try
                {
                    for (var i = first; i < end; i++)
                    {
                        DestroyComponentNow(_componentWalks[i]);
                    }
                }
                finally
                {
                    _componentWalks.PopTo(first);
                }
            }

            if (_destroyQueue.Count > 0)
            {
                var first = _objectWalks.Push(_destroyQueue);
                var end = _objectWalks.Count;
                _destroyQueue.Clear();
                try
                {
                    for (var i = first; i < end; i++)
                    {
                        DestroyNow(_objectWalks[i]);
                    }
                }
                finally
                {
                    _objectWalks.PopTo(first);
                }
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || c.SceneObject.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            if (b.IsLive)
            {
                Disable(b);
            }

            if (b.Awoken)
            {
                Guard(static x => x.OnDestroy(), b, nameof(Behaviour.OnDestroy));
            }

            Routines.StopAll(b);
            TimedCalls.RemoveOwner(b);
        }

        c.IsDestroyed = true;
        c.OnDetached();
        c.SceneObject.RemoveComponent(c);
        _removedAny = true;
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        // Notices first, for the whole tree, while it is still intact.
        NotifyDisable(o);
        NotifyDestroy(o);

        var parent = o.Transform.Parent;
        if (parent is null)
        {
            Transform.RemoveFromEnd(_roots, o);
        }
        else
        {
            parent.DetachChild(o.Transform);
        }

        MarkDestroyed(o);
        _removedAny = true;
    }

    private void NotifyDisable(SceneObject o) => Notify(o, destroy: false);

    private void NotifyDestroy(SceneObject o) => Notify(o, destroy: true);

    /// <summary>The disable (or destroy) notices of a tree about to go, over copies of its lists (a notice may change them).</summary>
    private void Notify(SceneObject o, bool destroy)
    {
        var first = _componentWalks.Push(o.Components);
        var end = _componentWalks.Count;
        try
        {
            for (var i = first; i < end; i++)
            {
                if (_componentWalks[i] is not Behaviour { IsDestroyed: false } b)
                {
                    continue;
                }

                if (!destroy && b.IsLive)
                {
                    Disable(b);
                }
                else if (destroy && b.Awoken)
                {
                    Guard(static x => x.OnDestroy(), b, nameof(Behaviour.OnDestroy));
                }
            }
        }
        finally
        {
            _componentWalks.PopTo(first);
        }

        var firstChild = _childWalks.Push(o.Transform.Children);
        var endChild = _childWalks.Count;
        try
        {
            for (var i = firstChild; i < endChild; i++)
            {
                Notify(_childWalks[i].SceneObject, destroy);
            }
        }
        finally
        {
            _childWalks.PopTo(firstChild);
        }
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        o.IsDestroyRequested = false;
        foreach (var c in o.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            c.IsDestroyed = true;
            if (c is Behaviour b)
            {
                if (b.LiveRoutines > 0)
                {
                    Routines.StopAll(b);
                }

                TimedCalls.RemoveOwner(b);
            }

            c.OnDetached();
        }

        foreach (var child in o.Transform.Children)
        {
            MarkDestroyed(child.SceneObject);
        }
    }

    private static SceneObject? FindIn(SceneObject o, string value, bool byTag = false)
    {
        if (!o.ActiveSelf)
        {
            return null;
        }

        if ((byTag ? o.Tag : o.Name) == value)
        {
            return o;
        }

        foreach (var child in o.Transform.Children)
        {
            var found = FindIn(child.SceneObject, value, byTag);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveSelf)
        {
            return;
        }

        if (o.Tag == tag)
        {
            list.Add(o);
        }

        foreach (var child in o.Transform.Children)
        {
            CollectTag(child.SceneObject, tag, list);
        }
    }

    private static MethodInfo? MessageMethod(Type type, string name)
    {
        lock (MessageMethods)
        {
            if (!MessageMethods.TryGetValue((type, name), out var m))
            {
                for (var t = type; t is not null && m is null; t = t.BaseType)
                {
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
                }

                MessageMethods[(type, name)] = m;
            }

            return m;
        }
    }
}
