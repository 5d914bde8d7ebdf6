namespace Cryptstep.Engine.Animation;

/// <summary>
/// A way from one state (or from any state) to another: taken when its trigger is set, or, for an exit
/// transition, when the state has played to <see cref="ExitTime"/>.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to, string? trigger, int triggerIndex, float? exitTime, float duration, bool canTransitionToSelf)
    {
        From = from;
        To = to;
        Trigger = trigger;
        TriggerIndex = triggerIndex;
        ExitTime = exitTime;
        Duration = duration;
        CanTransitionToSelf = canTransitionToSelf;
    }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    /// <summary>The trigger that fires it, or null for an exit transition.</summary>
    public string? Trigger { get; }

    /// <summary>For an exit transition: the normalised time of the state (1 = the clip's end) at which it is taken.</summary>
    public float? ExitTime { get; }

    /// <summary>Seconds (of animator time) over which the old state's pose blends into the new one; 0 cuts.</summary>
    public float Duration { get; }

    /// <summary>
    /// For a transition from any state: whether its trigger also fires while already in the target state
    /// (the state then restarts). When false the trigger stays set there until it is consumed or reset.
    /// </summary>
    public bool CanTransitionToSelf { get; }

    internal int TriggerIndex { get; }

    public override string ToString() =>
        $"{From?.Name ?? "Any"} -> {To.Name} ({(Trigger is null ? $"exit at {ExitTime}" : $"trigger {Trigger}")})";
}
