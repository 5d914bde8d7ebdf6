using System.Collections;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;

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
    private readonly Stack<Routine> _recycled = new();
    private bool _anyDone;

    internal RoutineRunner(Clock clock, FaultHandler contain)
    {
        _clock = clock;
        _contain = contain;
    }

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body, bool recyclable = false)
    {
        if (owner.SceneObject.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Name}' cannot start a routine: its object is inactive or destroyed.");
        }

        Routine routine;
        if (recyclable && _recycled.TryPop(out var reused))
        {
            reused.Reuse(owner, body);
            routine = reused;
        }
        else
        {
            routine = new Routine(owner, body);
        }

        routine.Recyclable = recyclable;
        _routines.Add(routine);
        owner.LiveRoutines++;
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

    /// <summary>
    /// Keeps at least <paramref name="count"/> routines ready for detached starts (and room to run them), so
    /// that the first hops and falls of a board allocate nothing: call it while loading, where allocating is fine.
    /// </summary>
    public void Reserve(int count)
    {
        _routines.EnsureCapacity(_routines.Count + count);
        _recycled.EnsureCapacity(count);
        for (var i = _recycled.Count; i < count; i++)
        {
            _recycled.Push(new Routine());
        }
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

    /// <summary>Resumes every routine whose wait is over. Routines started meanwhile wait for the next frame.</summary>
    internal void ResumeDue(ICallObserver? observer = null)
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
                observer?.Enter();
                Advance(r);
                observer?.Exit(r.Owner, "routine", r);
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
            RemoveDone();
            _anyDone = false;
        }
    }

    /// <summary>Drops the finished routines, keeping the order of the rest; detached ones go back for reuse.</summary>
    private void RemoveDone()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone)
            {
                _routines[kept++] = r;
            }
            else if (r.Recyclable)
            {
                r.Recyclable = false;
                _recycled.Push(r);
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void End(Routine r)
    {
        if (r.IsDone)
        {
            return;
        }

        r.IsDone = true;
        r.Owner.LiveRoutines--;
        _anyDone = true;
        if (r.Body is IReusableRoutine body)
        {
            body.Stopped();
        }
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
                    End(r);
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
