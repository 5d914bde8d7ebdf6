using System.Collections;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Timing;

/// <summary>A running routine: the handle <see cref="Behaviour.StartRoutine"/> returns, to stop it or wait for it.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        Stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>The name of the iterator method the routine was started with (its type name for a hand-written
    /// enumerator), for error lines.</summary>
    public string Name
    {
        get
        {
            // The compiler names an iterator's class "<Method>d__N".
            var type = Body.GetType().Name;
            var end = type.IndexOf('>', StringComparison.Ordinal);
            return type.StartsWith('<') && end > 1 ? type[1..end] : type;
        }
    }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal RoutineWait Wait { get; set; }

    internal long YieldFrame { get; set; }

    internal float WakeTime { get; set; }

    internal Routine? Awaited { get; set; }
}
