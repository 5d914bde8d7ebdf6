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

    /// <summary>A spare kept for a later detached start; it is never seen before <see cref="Reuse"/> fills it.</summary>
    internal Routine()
    {
        Owner = null!;
        Body = null!;
        IsDone = true;
        Stack.EnsureCapacity(4);
    }

    public Behaviour Owner { get; private set; }

    /// <summary>The name of the iterator method the routine was started with (its type name for a hand-written
    /// enumerator), for error lines.</summary>
    public string Name
    {
        get
        {
            if (Body is StepRoutine step)
            {
                return step.Name;
            }

            // The compiler names an iterator's class "<Method>d__N".
            var type = Body.GetType().Name;
            var end = type.IndexOf('>', StringComparison.Ordinal);
            return type.StartsWith('<') && end > 1 ? type[1..end] : type;
        }
    }

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; private set; }

    /// <summary>Started without a handle (<see cref="Behaviour.StartRoutineDetached"/>): nobody can see it once it
    /// ends, so the runner reuses it for a later start.</summary>
    internal bool Recyclable { get; set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal RoutineWait Wait { get; set; }

    internal long YieldFrame { get; set; }

    internal float WakeTime { get; set; }

    internal Routine? Awaited { get; set; }

    /// <summary>Makes a finished, recyclable routine a fresh one; its stack keeps its capacity.</summary>
    internal void Reuse(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        IsDone = false;
        Wait = default;
        YieldFrame = 0;
        WakeTime = 0f;
        Awaited = null;
        Stack.Clear();
        Stack.Push(body);
    }
}
