using System.Collections;
using Cryptstep.Engine.Core;

namespace Cryptstep.Engine.Timing;

/// <summary>
/// Runs the routines of one runtime; see <see cref="Behaviour"/> for when they resume. Each resume is
/// guarded on its own: a routine that throws is ended at once (it is never resumed again, and routines
/// waiting for it go on as if it had finished), then the exception goes to the runtime's fault handler,
/// and unless that hands it back the other routines due in the frame still run.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Clock _clock;
    private readonly FaultHandler _contain;
    private readonly List<Routine> _routines = [];
    private bool _anyDone;

    internal RoutineRunner(Clock clock, FaultHandler contain)
    {
        _clock = clock;
        _contain = contain;
    }

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        if (owner.SceneObject.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Name}' cannot start a routine: its object is inactive or destroyed.");
        }

        var routine = new Routine(owner, body);
        _routines.Add(routine);
        try
        {
            Advance(routine);
        }
        catch
        {
            // The first stretch runs inside the caller's own code, so the exception is the caller's to
            // handle; the routine is over either way.
            End(routine);
            throw;
        }

        return routine;
    }

    internal void Stop(Routine? routine)
    {
        if (routine is not null && !routine.IsDone)
        {
            End(routine);
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner && !r.IsDone)
            {
                End(r);
            }
        }
    }

    internal void StopAllOf(SceneObject sceneObject)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.SceneObject == sceneObject && !r.IsDone)
            {
                End(r);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over. Routines started meanwhile wait for the next frame.</summary>
    internal void ResumeDue()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !IsDue(r))
            {
                continue;
            }

            try
            {
                Advance(r);
            }
            catch (Exception e)
            {
                End(r);
                if (!_contain(e, r.Owner, r.Name))
                {
                    throw;
                }
            }
        }

        if (_anyDone)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _anyDone = false;
        }
    }

    private void End(Routine r)
    {
        r.IsDone = true;
        _anyDone = true;
    }

    private bool IsDue(Routine r) => r.Wait switch
    {
        RoutineWait.Frame => r.YieldFrame < _clock.FrameCount,
        RoutineWait.Seconds => _clock.Time >= r.WakeTime,
        RoutineWait.Routine => r.Awaited!.IsDone,
        _ => true,
    };

    private void Advance(Routine r)
    {
        while (true)
        {
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsDone = true;
                    _anyDone = true;
                    return;
                }

                continue;
            }

            if (r.IsDone)
            {
                // Stopped from inside its own body.
                return;
            }

            switch (top.Current)
            {
                case WaitForSeconds wait:
                    r.Wait = RoutineWait.Seconds;
                    r.WakeTime = _clock.Time + wait.Seconds;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other when !other.IsDone:
                    r.Wait = RoutineWait.Routine;
                    r.Awaited = other;
                    return;
                case Routine:
                    continue;
                default:
                    r.Wait = RoutineWait.Frame;
                    r.YieldFrame = _clock.FrameCount;
                    return;
            }
        }
    }
}
