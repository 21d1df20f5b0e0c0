namespace Pelacor.Testing;

/// <summary>
/// What a piece of work allocates on this thread: the least of a few rounds of it. The runtime's
/// own one-off work (a method tiered up late on a loaded machine) lands in one round; an allocation
/// on the path itself shows in every round.
/// </summary>
internal static class Allocations
{
    public static long Least(Action work, int rounds = 3)
    {
        long least = long.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
