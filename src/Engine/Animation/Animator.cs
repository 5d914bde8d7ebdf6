using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Mathematics;

namespace Cryptstep.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: one layer (layer 0) with a current state, moved on
/// by triggers and exit times, whose clip drives the object's parts.
///
/// <para>When things happen. The animator starts in the controller's default state as soon as anything asks
/// (a query in a behaviour's start-up already sees it). The runtime's animation step runs once per frame
/// after the timed calls and before LateUpdate (see <see cref="Behaviour"/>), and for each animator, in this
/// order: (1) at most one transition whose trigger is set is taken: the any-state transitions in the order
/// they were added, then the current state's own; its trigger is consumed and the new state starts at 0;
/// (2) time advances by the frame time × <see cref="Speed"/> × the state's speed; (3) exit transitions whose
/// exit time has been reached are taken, carrying the time past the exit into the next state; (4) the pose is
/// written to the parts. So a trigger set in Update, a routine or a timed call changes the state in that
/// same frame, and <see cref="GetCurrentStateName"/> reports the new state from LateUpdate on; a trigger set
/// in LateUpdate is taken in the next frame. A trigger that no transition can take stays set until one can,
/// or until <see cref="ResetTrigger"/>. While the game is paused (frame time 0) nothing moves and no
/// trigger is taken.</para>
///
/// <para>Parts and poses. Each curve drives one property of the part at its path ("" = this object). A
/// property that some clip of the controller drives but the playing clip does not goes back to its rest
/// value, the part's placement when the animator first played (see <see cref="Rebind"/>). Position and scale
/// are driven per component, so code may still move a part along an axis no clip touches; a rotation
/// driven on any axis is owned by the animator as a whole. Keep parts that game code moves (the body a hop
/// lifts) out of the clips, or animate a child of them instead.</para>
///
/// <para>Unknown trigger, state or channel names and missing parts are logged once as warnings and otherwise
/// ignored.</para>
/// </summary>
public sealed class Animator : Component
{
    private const int MaxExitsPerStep = 8;

    private readonly List<AnimatorClipInfo> _clipInfos = new(2);
    private AnimatorController? _startedWith;
    private int _startedVersion;
    private bool[] _triggers = [];
    private AnimatorState? _state;
    private float _time;
    private AnimatorState? _previous;
    private float _previousTime;
    private float _fadeElapsed;
    private float _fadeDuration;

    private bool _bound;
    private int _boundVersion;
    private PoseTarget[] _targets = [];
    private PoseChannel[] _channels = [];
    private int[][] _curveChannels = [];
    private float[] _values = [];
    private float[] _previousValues = [];
    private HashSet<string>? _warned;

    // Its place in its system's ComponentRegistry.
    internal int RegistryIndex = -1;

    /// <summary>The state machine played; changing it starts over in the new controller's default state.</summary>
    public AnimatorController? Controller { get; set; }

    /// <summary>Whether the animation step advances this animator.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Playback speed for every state (2 plays twice as fast); transition fades run on it too.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing on layer 0, or null without a controller.</summary>
    public AnimatorState? CurrentState
    {
        get
        {
            EnsureStarted();
            return _state;
        }
    }

    /// <summary>Seconds of clip time since the current state was entered (not wrapped for looping clips).</summary>
    public float StateTime
    {
        get
        {
            EnsureStarted();
            return _time;
        }
    }

    /// <summary>
    /// How far the current state has played: 0 at its start, 1 at its clip's end; a looping clip goes on past 1
    /// (2.5 = half way through its third time round). A state without a clip, or with a zero-length one, reads 1.
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            EnsureStarted();
            return Normalized(_state, _time);
        }
    }

    /// <summary>True while the previous state's pose is still blending out.</summary>
    public bool IsInTransition
    {
        get
        {
            EnsureStarted();
            return _previous is not null;
        }
    }

    private string OwnerName => IsAttached ? SceneObject.Name : "(unattached)";

    private float FadeWeight => _previous is null || _fadeDuration <= 0f ? 1f : MathX.Clamp01(_fadeElapsed / _fadeDuration);

    /// <summary>Sets a trigger; the animation step takes it (see the class notes for when).</summary>
    public void SetTrigger(string name)
    {
        var index = TriggerIndex(name);
        if (index >= 0)
        {
            _triggers[index] = true;
        }
    }

    public void ResetTrigger(string name)
    {
        var index = TriggerIndex(name);
        if (index >= 0)
        {
            _triggers[index] = false;
        }
    }

    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name)
    {
        EnsureStarted();
        var index = Controller?.TriggerIndex(name) ?? -1;
        return index >= 0 && _triggers[index];
    }

    /// <summary>The name of the current state on <paramref name="layer"/> (only layer 0 exists), or "" without one.</summary>
    public string GetCurrentStateName(int layer)
    {
        if (!CheckLayer(layer))
        {
            return "";
        }

        EnsureStarted();
        return _state?.Name ?? "";
    }

    public bool IsInState(int layer, string name)
    {
        if (!CheckLayer(layer))
        {
            return false;
        }

        EnsureStarted();
        if (Controller is not null && Controller.FindState(name) is null)
        {
            WarnOnce("state:" + name, $"Animator on '{OwnerName}': controller '{Controller.Name}' has no state '{name}'.");
        }

        return _state is not null && _state.Name == name;
    }

    /// <summary>
    /// The clips playing on <paramref name="layer"/>: the current state's first, then, during a cross-fade, the
    /// one fading out, each with its weight. The list is the animator's own and is refilled by the next call.
    /// </summary>
    public IReadOnlyList<AnimatorClipInfo> GetCurrentClips(int layer)
    {
        _clipInfos.Clear();
        if (!CheckLayer(layer))
        {
            return _clipInfos;
        }

        EnsureStarted();
        var w = FadeWeight;
        if (_state?.Clip is { } clip)
        {
            _clipInfos.Add(new AnimatorClipInfo(clip, w));
        }

        if (_previous?.Clip is { } fading)
        {
            _clipInfos.Add(new AnimatorClipInfo(fading, 1f - w));
        }

        return _clipInfos;
    }

    /// <summary>Switches to a state at once (no blend), at <paramref name="normalizedTime"/> of its clip. Triggers stay as they are.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var state = FindStateOrWarn(stateName);
        if (state is not null)
        {
            EnterState(state, normalizedTime * (state.Clip?.Length ?? 0f), 0f);
        }
    }

    /// <summary>Switches to a state from its start, blending the current pose out over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        var state = FindStateOrWarn(stateName);
        if (state is not null)
        {
            EnterState(state, 0f, duration);
        }
    }

    /// <summary>
    /// The present value of a float channel (an "alpha" the clip fades): the playing clip's curve, blended
    /// during a cross-fade, or the controller's default for it when no playing clip drives it.
    /// </summary>
    public float GetFloat(string channel)
    {
        EnsureStarted();
        if (Controller is null)
        {
            return 0f;
        }

        var rest = Controller.GetFloatDefault(channel);
        var found = false;
        var value = SampleFloat(_state, _time, channel, rest, ref found);
        if (_previous is not null)
        {
            var old = SampleFloat(_previous, _previousTime, channel, rest, ref found);
            value = old + ((value - old) * FadeWeight);
        }

        if (!found && !Controller.HasFloatChannel(channel))
        {
            WarnOnce("float:" + channel, $"Animator on '{OwnerName}': no clip of controller '{Controller.Name}' has a float channel '{channel}'.");
        }

        return value;
    }

    /// <summary>
    /// Finds the animated parts again and takes their present placement as the rest pose, at the next
    /// animation step. Call it after rebuilding the parts an animator drives.
    /// </summary>
    public void Rebind() => _bound = false;

    /// <summary>
    /// Enters the default state and gathers the parts the clips drive now, as the first frame would: call it
    /// while loading for an animator that first plays in the middle of play (a pooled object), so that its
    /// first frame allocates nothing.
    /// </summary>
    public void Prepare()
    {
        EnsureStarted();
        if (Controller is not null)
        {
            EnsureBound();
        }
    }

    protected internal override void OnAttached() => Runtime.Animation.Register(this);

    protected internal override void OnDetached() => Runtime.Animation.Unregister(this);

    /// <summary>One animation step of <paramref name="deltaTime"/> game seconds (the order is in the class notes).</summary>
    internal void Advance(float deltaTime)
    {
        EnsureStarted();
        if (_state is null)
        {
            return;
        }

        TakeTriggeredTransition();

        var step = deltaTime * Speed;
        _time += step * _state.Speed;
        if (_previous is not null)
        {
            _previousTime += step * _previous.Speed;
            _fadeElapsed += MathF.Abs(step);
            if (_fadeElapsed >= _fadeDuration)
            {
                _previous = null;
            }
        }

        for (var i = 0; i < MaxExitsPerStep && TakeExitTransition(); i++)
        {
        }

        EnsureBound();
        ApplyPose();
    }

    private static float Normalized(AnimatorState? state, float time)
    {
        if (state is null)
        {
            return 0f;
        }

        var length = state.Clip?.Length ?? 0f;
        return length > 0f ? time / length : 1f;
    }

    private static float SampleFloat(AnimatorState? state, float time, string channel, float rest, ref bool found)
    {
        if (state?.Clip is not { } clip)
        {
            return rest;
        }

        var curves = clip.CurveArray;
        for (var i = 0; i < curves.Length; i++)
        {
            if (curves[i].Property == AnimatedProperty.Float && curves[i].Channel == channel)
            {
                found = true;
                return curves[i].Curve.Evaluate(clip.SampleTime(time));
            }
        }

        return rest;
    }

    private void EnsureStarted()
    {
        var controller = Controller;
        if (controller == _startedWith && (controller is null || controller.Version == _startedVersion))
        {
            return;
        }

        if (controller != _startedWith)
        {
            _startedWith = controller;
            _triggers = new bool[controller?.Triggers.Count ?? 0];
            _state = controller?.DefaultState;
            _time = 0f;
            _previous = null;
            _bound = false;
        }
        else
        {
            // The same controller grew: keep the state and the triggers already set.
            Array.Resize(ref _triggers, controller!.Triggers.Count);
            _state ??= controller.DefaultState;
        }

        _startedVersion = controller?.Version ?? 0;
    }

    private int TriggerIndex(string name)
    {
        EnsureStarted();
        if (Controller is null)
        {
            WarnOnce("controller", $"Animator on '{OwnerName}' has no controller; trigger '{name}' is ignored.");
            return -1;
        }

        var index = Controller.TriggerIndex(name);
        if (index < 0)
        {
            WarnOnce("trigger:" + name, $"Animator on '{OwnerName}': controller '{Controller.Name}' has no trigger '{name}'.");
        }

        return index;
    }

    private AnimatorState? FindStateOrWarn(string name)
    {
        EnsureStarted();
        if (Controller is null)
        {
            WarnOnce("controller", $"Animator on '{OwnerName}' has no controller; state '{name}' cannot play.");
            return null;
        }

        var state = Controller.FindState(name);
        if (state is null)
        {
            WarnOnce("state:" + name, $"Animator on '{OwnerName}': controller '{Controller.Name}' has no state '{name}'.");
        }

        return state;
    }

    private bool CheckLayer(int layer)
    {
        if (layer == 0)
        {
            return true;
        }

        WarnOnce("layer", $"Animator on '{OwnerName}' has only layer 0; layer {layer} was asked for.");
        return false;
    }

    private void WarnOnce(string key, string text)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key) && IsAttached)
        {
            Log.Warning(text);
        }
    }

    private void TakeTriggeredTransition()
    {
        var any = Controller!.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (_triggers[t.TriggerIndex] && (t.To != _state || t.CanTransitionToSelf))
            {
                Take(t);
                return;
            }
        }

        var own = _state!.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.Trigger is not null && _triggers[t.TriggerIndex])
            {
                Take(t);
                return;
            }
        }
    }

    private void Take(AnimatorTransition t)
    {
        _triggers[t.TriggerIndex] = false;
        EnterState(t.To, 0f, t.Duration);
    }

    private bool TakeExitTransition()
    {
        var state = _state!;
        var own = state.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.ExitTime is not { } exit || Normalized(state, _time) < exit)
            {
                continue;
            }

            // Carry the time run past the exit into the next state, in that state's own speed.
            var past = _time - (exit * (state.Clip?.Length ?? 0f));
            var realPast = state.Speed != 0f ? past / state.Speed : 0f;
            EnterState(t.To, MathF.Max(0f, realPast) * t.To.Speed, t.Duration);
            return true;
        }

        return false;
    }

    private void EnterState(AnimatorState state, float time, float fade)
    {
        if (fade > 0f && _state is not null)
        {
            _previous = _state;
            _previousTime = _time;
            _fadeElapsed = 0f;
            _fadeDuration = fade;
        }
        else
        {
            _previous = null;
        }

        _state = state;
        _time = time;
    }

    // ---- the pose ----

    private void EnsureBound()
    {
        var controller = Controller!;
        if (_bound && _boundVersion == controller.Version)
        {
            return;
        }

        _bound = true;
        _boundVersion = controller.Version;

        // Gather the driven parts and, per part, the properties some clip drives.
        var targets = new List<Transform>();
        var properties = new List<List<AnimatedProperty>>();
        var byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var state in controller.States)
        {
            if (state.Clip is null)
            {
                continue;
            }

            foreach (var curve in state.Clip.CurveArray)
            {
                if (curve.Property == AnimatedProperty.Float)
                {
                    continue;
                }

                if (!byPath.TryGetValue(curve.Path, out var target))
                {
                    var part = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
                    target = -1;
                    if (part is null)
                    {
                        WarnOnce("path:" + curve.Path, $"Animator on '{OwnerName}': clip '{state.Clip.Name}' animates '{curve.Path}', which is not found; its curves are skipped.");
                    }
                    else
                    {
                        target = targets.Count;
                        targets.Add(part);
                        properties.Add([]);
                    }

                    byPath.Add(curve.Path, target);
                }

                if (target >= 0 && !properties[target].Contains(curve.Property))
                {
                    properties[target].Add(curve.Property);
                }
            }
        }

        // Lay the channels out part by part, with each part's rest values.
        var channelCount = 0;
        foreach (var p in properties)
        {
            channelCount += p.Count;
        }

        _targets = new PoseTarget[targets.Count];
        _channels = new PoseChannel[channelCount];
        var next = 0;
        for (var t = 0; t < targets.Count; t++)
        {
            var part = targets[t];
            var euler = MathX.ToEuler(part.LocalRotation);
            var target = new PoseTarget
            {
                Transform = part,
                RestEuler = new Vector3(Half(euler.X), Half(euler.Y), Half(euler.Z)),
                FirstChannel = next,
                ChannelCount = properties[t].Count,
            };
            foreach (var property in properties[t])
            {
                target.Position |= property is >= AnimatedProperty.PositionX and <= AnimatedProperty.PositionZ;
                target.Rotation |= property is >= AnimatedProperty.RotationX and <= AnimatedProperty.RotationZ;
                target.Scale |= property is >= AnimatedProperty.ScaleX and <= AnimatedProperty.ScaleZ;
                _channels[next++] = new PoseChannel { Target = t, Property = property, Rest = Read(part, target.RestEuler, property) };
            }

            _targets[t] = target;
        }

        // For every state, the channel of each curve of its clip (-1: skipped).
        _curveChannels = new int[controller.States.Count][];
        foreach (var state in controller.States)
        {
            var curves = state.Clip?.CurveArray ?? [];
            var map = new int[curves.Length];
            for (var i = 0; i < curves.Length; i++)
            {
                map[i] = -1;
                if (curves[i].Property != AnimatedProperty.Float && byPath.TryGetValue(curves[i].Path, out var t) && t >= 0)
                {
                    var first = _targets[t].FirstChannel;
                    map[i] = first + properties[t].IndexOf(curves[i].Property);
                }
            }

            _curveChannels[state.Index] = map;
        }

        _values = new float[channelCount];
        _previousValues = new float[channelCount];
    }

    private void ApplyPose()
    {
        if (_channels.Length == 0)
        {
            return;
        }

        Sample(_state!, _time, _values);
        if (_previous is not null)
        {
            Sample(_previous, _previousTime, _previousValues);
            var w = FadeWeight;
            for (var c = 0; c < _values.Length; c++)
            {
                _values[c] = _previousValues[c] + ((_values[c] - _previousValues[c]) * w);
            }
        }

        for (var t = 0; t < _targets.Length; t++)
        {
            ref readonly var target = ref _targets[t];
            var part = target.Transform;
            if (part.SceneObject.IsDestroyed)
            {
                continue;
            }

            var position = part.LocalPosition;
            var euler = target.RestEuler;
            var scale = part.LocalScale;
            for (var c = target.FirstChannel; c < target.FirstChannel + target.ChannelCount; c++)
            {
                var v = _values[c];
                switch (_channels[c].Property)
                {
                    case AnimatedProperty.PositionX: position.X = v; break;
                    case AnimatedProperty.PositionY: position.Y = v; break;
                    case AnimatedProperty.PositionZ: position.Z = v; break;
                    case AnimatedProperty.RotationX: euler.X = v; break;
                    case AnimatedProperty.RotationY: euler.Y = v; break;
                    case AnimatedProperty.RotationZ: euler.Z = v; break;
                    case AnimatedProperty.ScaleX: scale.X = v; break;
                    case AnimatedProperty.ScaleY: scale.Y = v; break;
                    case AnimatedProperty.ScaleZ: scale.Z = v; break;
                    default: break;
                }
            }

            // Unchanged values are not written, so a part at rest keeps its transform's version.
            if (target.Position && position != part.LocalPosition)
            {
                part.LocalPosition = position;
            }

            if (target.Rotation)
            {
                var rotation = MathX.Euler(euler);
                if (rotation != part.LocalRotation)
                {
                    part.LocalRotation = rotation;
                }
            }

            if (target.Scale && scale != part.LocalScale)
            {
                part.LocalScale = scale;
            }
        }
    }

    private void Sample(AnimatorState state, float time, float[] values)
    {
        for (var c = 0; c < values.Length; c++)
        {
            values[c] = _channels[c].Rest;
        }

        if (state.Clip is not { } clip)
        {
            return;
        }

        var t = clip.SampleTime(time);
        var curves = clip.CurveArray;
        var map = _curveChannels[state.Index];
        for (var i = 0; i < curves.Length; i++)
        {
            if (map[i] >= 0)
            {
                values[map[i]] = curves[i].Curve.Evaluate(t);
            }
        }
    }

    private static float Read(Transform part, Vector3 restEuler, AnimatedProperty property) => property switch
    {
        AnimatedProperty.PositionX => part.LocalPosition.X,
        AnimatedProperty.PositionY => part.LocalPosition.Y,
        AnimatedProperty.PositionZ => part.LocalPosition.Z,
        AnimatedProperty.RotationX => restEuler.X,
        AnimatedProperty.RotationY => restEuler.Y,
        AnimatedProperty.RotationZ => restEuler.Z,
        AnimatedProperty.ScaleX => part.LocalScale.X,
        AnimatedProperty.ScaleY => part.LocalScale.Y,
        AnimatedProperty.ScaleZ => part.LocalScale.Z,
        _ => 0f,
    };

    private static float Half(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
