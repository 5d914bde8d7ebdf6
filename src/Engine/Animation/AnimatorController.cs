namespace Cryptstep.Engine.Animation;

/// <summary>
/// A state machine of named states, shared by every animator that uses it. Build it once in content code,
/// states first, then transitions; the first state added is the default (the one an animator starts in):
/// <code>
/// var controller = new AnimatorController("Character")
///     .AddState("Idle", idleBob)
///     .AddState("Walk", walkCycle)
///     .AddState("Jump", hop)
///     .AddTrigger("Idle", to: "Idle")
///     .AddTrigger("Walk", to: "Walk", duration: 0.1f)
///     .AddTrigger("Jump", to: "Jump")
///     .AddExit("Jump", to: "Idle");
/// </code>
/// Naming a state that was not added throws here: the controller is content, and a wrong name in it is a bug
/// to be found at start-up, not during play.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _anyState = [];
    private readonly List<string> _triggers = [];
    private readonly Dictionary<string, int> _triggerIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floatDefaults = new(StringComparer.Ordinal);
    private readonly HashSet<string> _floatChannels = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state animators start in: the first one added unless <see cref="SetDefault"/> says otherwise.</summary>
    public AnimatorState? DefaultState { get; private set; }

    /// <summary>Transitions from any state, tried in order before the current state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>Every trigger name some transition listens to.</summary>
    public IReadOnlyList<string> Triggers => _triggers;

    /// <summary>Counts changes, so that animators using the controller pick them up.</summary>
    internal int Version { get; private set; }

    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(name, clip, speed, _states.Count);
        _states.Add(state);
        foreach (var curve in clip?.CurveArray ?? [])
        {
            if (curve.Channel is { } channel)
            {
                _floatChannels.Add(channel);
            }
        }

        DefaultState ??= state;
        Version++;
        return this;
    }

    public AnimatorController SetDefault(string state)
    {
        DefaultState = Require(state);
        Version++;
        return this;
    }

    /// <summary>
    /// Setting <paramref name="trigger"/> moves the machine to <paramref name="to"/>: from any state when
    /// <paramref name="from"/> is null, else only from that state.
    /// </summary>
    public AnimatorController AddTrigger(string trigger, string to, string? from = null, float duration = 0f, bool canTransitionToSelf = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        var target = Require(to);
        var source = from is null ? null : Require(from);
        if (!_triggerIndex.TryGetValue(trigger, out var index))
        {
            index = _triggers.Count;
            _triggers.Add(trigger);
            _triggerIndex.Add(trigger, index);
        }

        var transition = new AnimatorTransition(source, target, trigger, index, null, Math.Max(0f, duration), canTransitionToSelf);
        if (source is null)
        {
            _anyState.Add(transition);
        }
        else
        {
            source.AddTransition(transition);
        }

        Version++;
        return this;
    }

    /// <summary>When <paramref name="from"/> has played to <paramref name="exitTime"/> (1 = its clip's end), go on to <paramref name="to"/>.</summary>
    public AnimatorController AddExit(string from, string to, float exitTime = 1f, float duration = 0f)
    {
        var source = Require(from);
        source.AddTransition(new AnimatorTransition(source, Require(to), null, -1, exitTime, Math.Max(0f, duration), true));
        Version++;
        return this;
    }

    /// <summary>The value of a float channel while no playing clip drives it (0 unless set here).</summary>
    public AnimatorController SetFloatDefault(string channel, float value)
    {
        _floatDefaults[channel] = value;
        Version++;
        return this;
    }

    public float GetFloatDefault(string channel) => _floatDefaults.GetValueOrDefault(channel);

    /// <summary>Whether a clip of some state drives the float channel.</summary>
    public bool HasFloatChannel(string channel) => _floatChannels.Contains(channel);

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>The index of a trigger name, or -1 when no transition uses it.</summary>
    internal int TriggerIndex(string name) => _triggerIndex.GetValueOrDefault(name, -1);

    private AnimatorState Require(string name) =>
        FindState(name) ?? throw new ArgumentException($"Controller '{Name}' has no state '{name}'; add the states before the transitions.", nameof(name));
}
