namespace Cryptstep.Engine.Tests.TestSupport;

/// <summary>
/// Measures what a piece of per-frame work allocates on this thread. The runtime's own JIT can allocate
/// once while it recompiles a hot method, so the work is measured a few times and the least is taken:
/// a real per-frame allocation shows up in every run, a one-off does not.
/// </summary>
public static class Allocations
{
    public static long Least(Action work, int tries = 3)
    {
        var least = long.MaxValue;
        for (var i = 0; i < tries && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
