using System.Collections;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Timing;

/// <summary>A running routine: the handle <see cref="Behaviour.StartRoutine"/> returns, to stop it or wait for it.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal RoutineWait Wait { get; set; }

    internal long YieldFrame { get; set; }

    internal float WakeTime { get; set; }

    internal Routine? Awaited { get; set; }
}
