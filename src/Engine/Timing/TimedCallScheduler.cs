using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Cryptstep.Engine.Core;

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
/// </summary>
public sealed class TimedCallScheduler
{
    private const int MaxCallsPerFrame = 10_000;
    // An open call per type and operation, made once: binding a delegate to each owner costs more than the
    // whole rest of a schedule, and a board starts hundreds of repeating calls at once.
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> Methods = new();

    private readonly Clock _clock;
    private readonly FaultHandler _contain;
    private readonly List<Entry> _entries = [];
    private long _sequence;
    private int _live;

    internal TimedCallScheduler(Clock clock, FaultHandler contain)
    {
        _clock = clock;
        _contain = contain;
    }

    /// <summary>Calls scheduled and not yet spent or cancelled.</summary>
    public int Count => _live;

    internal void Schedule(Behaviour owner, string operation, float delay, float rate)
    {
        var call = Find(owner.GetType(), operation)
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no parameterless operation named '{operation}' to call later.");
        _entries.Add(new Entry(owner, operation, call, _clock.Time + MathF.Max(0f, delay), rate, _sequence++));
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

        // Spent entries leave the list at the next run of the due calls, so a board of tiles that each
        // cancel their own calls does not compact the list once per tile.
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
    internal void RunDue()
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

                try
                {
                    next.Call(next.Owner);
                }
                catch (Exception e)
                {
                    if (!_contain(e, next.Owner, next.Operation))
                    {
                        throw;
                    }
                }
            }
        }

        _entries.RemoveAll(static e => e.Cancelled);
    }

    private void Spend(Entry e)
    {
        e.Cancelled = true;
        e.Owner.PendingTimedCalls--;
        _live--;
    }

    private static Action<Behaviour>? Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null)
            {
                var owner = Expression.Parameter(typeof(Behaviour), "owner");
                return Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(owner, t), m), owner).Compile();
            }
        }

        return null;
    });

    private sealed class Entry(Behaviour owner, string operation, Action<Behaviour> call, float due, float rate, long sequence)
    {
        public Behaviour Owner { get; } = owner;

        public string Operation { get; } = operation;

        public Action<Behaviour> Call { get; } = call;

        public float Due { get; set; } = due;

        public float Rate { get; } = rate;

        public long Sequence { get; } = sequence;

        public bool Cancelled { get; set; }
    }
}
