using System.Collections.Concurrent;
using System.Reflection;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Diagnostics;

namespace Cryptstep.Engine.Timing;

/// <summary>
/// Timed calls by operation name: single or repeating, counted in game time, ended when their behaviour is
/// destroyed. The name is looked up when the call is scheduled, so a typo fails at once.
///
/// <para>Each call is guarded on its own: when one throws, the exception goes to the runtime's fault handler
/// and, unless that hands it back, the other calls due in the frame still run. A single call that threw is
/// spent like any other. A repeating call that threw stays scheduled and runs again at its next beat: the
/// fault is usually in what it met that once (an object gone, a list empty), and a spawner or a blinking
/// light that fell silent for good after one bad beat would be the harder fault to find. The error line is
/// logged on every beat that throws, so a call that always fails is plain to see.</para>
///
/// <para>Scheduling allocates nothing once warm: spent entries are kept for the next call, and the operation is
/// called through one open delegate per behaviour type and name (made from the method the first time the pair is
/// scheduled), not through a delegate bound to each owner, so a platform that waits at every turn or an effect
/// that times its own removal costs nothing per call.</para>
/// </summary>
public sealed class TimedCallScheduler
{
    private const int MaxCallsPerFrame = 10_000;
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Operations = new();

    private readonly Dictionary<(Type, string), Action<Behaviour>> _known = [];
    private readonly Clock _clock;
    private readonly FaultHandler _contain;
    private readonly List<Entry> _entries = [];
    private readonly Stack<Entry> _spare = new();
    private long _sequence;
    private int _live;

    internal TimedCallScheduler(Clock clock, FaultHandler contain)
    {
        _clock = clock;
        _contain = contain;
    }

    /// <summary>Calls scheduled and not yet spent or cancelled.</summary>
    public int Count => _live;

    internal void Prepare(Behaviour owner, string operation) => Lookup(owner, operation);

    internal void Schedule(Behaviour owner, string operation, float delay, float rate)
    {
        var call = Lookup(owner, operation);
        var entry = _spare.TryPop(out var spent) ? spent : new Entry();
        entry.Set(owner, operation, call, _clock.Time + MathF.Max(0f, delay), rate, _sequence++);
        _entries.Add(entry);
        owner.PendingTimedCalls++;
        _live++;
    }

    internal void Cancel(Behaviour owner, string? operation)
    {
        // A board's worth of tiles going at once mostly have no calls at all: no walk for them.
        if (owner.PendingTimedCalls == 0)
        {
            return;
        }

        foreach (var e in _entries)
        {
            if (e.Owner == owner && (operation is null || e.Operation == operation) && !e.Cancelled)
            {
                Spend(e);
            }
        }

        // Spent entries leave the list (and go back to the spares) at the next run of the due calls, so a
        // board of tiles that each cancel their own calls does not compact the list once per tile.
    }

    /// <summary>
    /// Keeps at least <paramref name="count"/> entries ready (and room to hold them), so that calls scheduled in
    /// play (a platform's wait at each end, an effect's removal) allocate nothing: call it while loading.
    /// </summary>
    public void Reserve(int count)
    {
        _entries.EnsureCapacity(_entries.Count + count);
        _spare.EnsureCapacity(count);
        for (var i = _spare.Count; i < count; i++)
        {
            _spare.Push(new Entry());
        }
    }

    internal bool IsPending(Behaviour owner, string operation)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && e.Operation == operation && !e.Cancelled)
            {
                return true;
            }
        }

        return false;
    }

    internal void RemoveOwner(Behaviour owner) => Cancel(owner, null);

    /// <summary>Runs the calls that are due, earliest first; calls scheduled meanwhile wait for a later frame.</summary>
    internal void RunDue(ICallObserver? observer = null)
    {
        var now = _clock.Time;
        var limit = _sequence;
        for (var n = 0; n < MaxCallsPerFrame; n++)
        {
            Entry? next = null;
            foreach (var e in _entries)
            {
                if (!e.Cancelled && e.Sequence < limit && e.Due <= now && (next is null || e.Due < next.Due || (e.Due == next.Due && e.Sequence < next.Sequence)))
                {
                    next = e;
                }
            }

            if (next is null)
            {
                break;
            }

            if (next.Owner.IsDestroyed)
            {
                Spend(next);
            }
            else
            {
                if (next.Rate > 0f)
                {
                    next.Due += next.Rate;
                }
                else
                {
                    Spend(next);
                }

                // Read before the call, so the call may schedule and cancel what it likes.
                var owner = next.Owner;
                var operation = next.Operation;
                try
                {
                    observer?.Enter();
                    next.Call(owner);
                    observer?.Exit(owner, "timed call", operation);
                }
                catch (Exception e)
                {
                    if (!_contain(e, owner, operation))
                    {
                        throw;
                    }
                }
            }
        }

        RemoveCancelled();
    }

    private void Spend(Entry e)
    {
        e.Cancelled = true;
        e.Owner.PendingTimedCalls--;
        _live--;
    }

    /// <summary>Drops the cancelled and spent calls, keeping the order of the rest; their entries are kept for reuse.</summary>
    private void RemoveCancelled()
    {
        var kept = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled)
            {
                _entries[kept++] = e;
            }
            else
            {
                e.Clear();
                _spare.Push(e);
            }
        }

        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    private Action<Behaviour> Lookup(Behaviour owner, string operation)
    {
        // Each scheduler keeps the calls it has met in a table of its own: the shared table is for the compiling, and
        // a look-up there in the middle of play could allocate. A pair is met first while loading (a behaviour readies
        // its operation, or a board's tiles start), so play only reads this table.
        var type = owner.GetType();
        if (_known.TryGetValue((type, operation), out var known))
        {
            return known;
        }

        var call = Find(type, operation)
            ?? throw new MissingMethodException($"{type.Name} has no parameterless operation named '{operation}' to call later.");
        _known[(type, operation)] = call;
        return call;
    }

    private static Action<Behaviour>? Find(Type type, string name) => Operations.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null)
            {
                // owner => ((T)owner).Operation(), through a delegate made straight from the method: exceptions come
                // through as they are thrown, and nothing is compiled (a compiled expression costs a first call of
                // tens of milliseconds, the splash screen's first frame).
                var bind = m.ReturnType == typeof(void)
                    ? BindAction.MakeGenericMethod(t)
                    : BindFunction.MakeGenericMethod(t, m.ReturnType);
                return (Action<Behaviour>)bind.Invoke(null, [m])!;
            }
        }

        return null;
    });

    private static readonly MethodInfo BindAction = typeof(TimedCallScheduler).GetMethod(nameof(Bind), 1, BindingFlags.NonPublic | BindingFlags.Static, null, [typeof(MethodInfo)], null)!;

    private static readonly MethodInfo BindFunction = typeof(TimedCallScheduler).GetMethod(nameof(Bind), 2, BindingFlags.NonPublic | BindingFlags.Static, null, [typeof(MethodInfo)], null)!;

    private static Action<Behaviour> Bind<T>(MethodInfo method)
        where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return owner => call((T)owner);
    }

    // An operation that returns something is called for its effect; what it returns is dropped.
    private static Action<Behaviour> Bind<T, TResult>(MethodInfo method)
        where T : Behaviour
    {
        var call = method.CreateDelegate<Func<T, TResult>>();
        return owner => call((T)owner);
    }

    private sealed class Entry
    {
        public Behaviour Owner { get; private set; } = null!;

        public string Operation { get; private set; } = "";

        public Action<Behaviour> Call { get; private set; } = null!;

        public float Due { get; set; }

        public float Rate { get; private set; }

        public long Sequence { get; private set; }

        public bool Cancelled { get; set; }

        public void Set(Behaviour owner, string operation, Action<Behaviour> call, float due, float rate, long sequence)
        {
            Owner = owner;
            Operation = operation;
            Call = call;
            Due = due;
            Rate = rate;
            Sequence = sequence;
            Cancelled = false;
        }

        /// <summary>Lets go of the owner, so a spare entry keeps no destroyed object alive.</summary>
        public void Clear()
        {
            Owner = null!;
            Call = null!;
        }
    }
}
