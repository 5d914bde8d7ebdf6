using Cryptstep.Engine.Diagnostics;
using Cryptstep.Engine.Timing;

namespace Cryptstep.Benchmarks;

/// <summary>
/// Says which calls into game code allocate (<c>play --trace-alloc</c>): set as the runtime's call observer, it
/// reads the thread's allocation counter around every hook, routine resume, timed call, trigger notice and
/// service turn, and charges each call what it allocated itself (its nested calls are charged on their own).
/// Only frames the benchmark counts as steady play are kept. Its own bookkeeping is taken out of every figure,
/// so the frame totals stay the game's.
/// </summary>
internal sealed class AllocationTracer : ICallObserver
{
    private const int MaxDepth = 64;
    private const string Outside = "(outside the traced calls: the runtime's own work between them)";

    private readonly long[] _start = new long[MaxDepth];
    private readonly long[] _children = new long[MaxDepth];
    private readonly long[] _ownAtStart = new long[MaxDepth];
    private readonly List<(string Key, long Bytes)> _frame = new(256);
    private readonly Dictionary<string, Total> _totals = new(256);
    private int _depth;
    private long _own;
    private long _ownAtFrameStart;

    private long _frameIndex;

    public void Enter()
    {
        if (_depth < MaxDepth)
        {
            _start[_depth] = GC.GetAllocatedBytesForCurrentThread();
            _children[_depth] = 0;
            _ownAtStart[_depth] = _own;
        }

        _depth++;
    }

    public void Exit(object owner, string what, object? detail = null)
    {
        if (_depth == 0)
        {
            return;
        }

        _depth--;
        if (_depth >= MaxDepth)
        {
            return;
        }

        var inclusive = GC.GetAllocatedBytesForCurrentThread() - _start[_depth] - (_own - _ownAtStart[_depth]);
        if (_depth > 0)
        {
            _children[_depth - 1] += inclusive;
        }

        var exclusive = inclusive - _children[_depth];
        if (exclusive > 0)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            _frame.Add((Key(owner, what, detail), exclusive));
            _own += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>Opens frame <paramref name="index"/>: calls traced before it (game code the benchmark ran itself,
    /// outside any frame) are dropped.</summary>
    public void BeginFrame(long index)
    {
        _frameIndex = index;
        _frame.Clear();
        _depth = 0;
        _ownAtFrameStart = _own;
    }

    /// <summary>What the tracer itself allocated during the frame, to be taken out of the frame's figure.</summary>
    public long OwnBytesThisFrame => _own - _ownAtFrameStart;

    /// <summary>Closes the frame: its calls are kept if it was <paramref name="steady"/> play, with what the frame
    /// allocated outside any traced call (<paramref name="frameBytes"/>, the tracer's own taken out).</summary>
    public void EndFrame(bool steady, long frameBytes)
    {
        if (steady && frameBytes > 0)
        {
            var traced = 0L;
            foreach (var (key, bytes) in _frame)
            {
                traced += bytes;
                Add(key, bytes);
            }

            if (frameBytes > traced)
            {
                Add(Outside, frameBytes - traced);
            }
        }

        _frame.Clear();
        _depth = 0;
    }

    public void Print(int top)
    {
        if (_totals.Count == 0)
        {
            Console.WriteLine("  traced: no call allocated in a steady frame");
            return;
        }

        Console.WriteLine($"  traced: the calls that allocated in steady frames, worst first (of {_totals.Count}):");
        foreach (var (key, total) in _totals.OrderByDescending(t => t.Value.Bytes).Take(top))
        {
            Console.WriteLine($"    {total.Bytes,10:N0} B in {total.Calls,4} calls (first in frame {total.FirstFrame}): {key}");
        }
    }

    private void Add(string key, long bytes)
    {
        var total = _totals.TryGetValue(key, out var t) ? t : new Total { FirstFrame = _frameIndex };
        total.Bytes += bytes;
        total.Calls++;
        _totals[key] = total;
    }

    private static string Key(object owner, string what, object? detail)
    {
        var type = owner.GetType().Name;
        return detail switch
        {
            Routine routine => $"{type} {what} {routine.Name}",
            string name => $"{type} {what} {name}",
            _ => $"{type}.{what}",
        };
    }

    private struct Total
    {
        public long Bytes;
        public int Calls;
        public long FirstFrame;
    }
}
