/*
 * Each Update sets the requested trigger, then reads the animator's state, and LateUpdate reads it
 * again, so a test can compare two moments of one frame. Animator must be assigned before the
 * first Update.
 */
using Cryptstep.Engine.Animation;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Tests.Animation;

/// <summary>Sets a trigger from Update when asked and notes the animator's state in LateUpdate.</summary>
public class TriggerProbe : Behaviour
{
    public Animator? Animator { get; set; }

    public string? TriggerOnNextUpdate { get; set; }

    public string StateSeenInUpdate { get; private set; } = "";

    public string StateSeenInLateUpdate { get; private set; } = "";

    protected internal override void Update()
    {
        if (TriggerOnNextUpdate is { } trigger)
        {
            Animator!.SetTrigger(trigger);
            // Cleared so that one request sets the trigger in one Update only.
            TriggerOnNextUpdate = null;
        }

        StateSeenInUpdate = Animator!.GetCurrentStateName(0);
    }

    protected internal override void LateUpdate() => StateSeenInLateUpdate = Animator!.GetCurrentStateName(0);
}
