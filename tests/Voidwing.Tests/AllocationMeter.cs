namespace Voidwing.Tests;

/// <summary>
/// Measures bytes allocated on the calling thread by an action. Runs it several times and reports the smallest
/// figure, so one-off runtime work (tiered recompilation, first-call stubs) does not count as steady-state allocation.
/// </summary>
internal static class AllocationMeter
{
    public static long MinBytes(Action action, int rounds = 3)
    {
        long best = long.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }
}
