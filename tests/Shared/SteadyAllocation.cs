namespace Brintu.Testing;

/// <summary>
/// What a repeated piece of work (frames at rest, a loop of the same calls) allocates on the calling thread.
/// The runtime's per-thread count has been seen to jump by 3–5 KB, once, in a window in which the thread did
/// nothing but arithmetic, while other threads of the test process allocated hard (the in-process services).
/// So the work runs in several windows and the smallest count is the answer: a cost of the work itself
/// shows in every window, a stray jump in one. Every window runs, so the work done is the same on every run.
/// </summary>
public static class SteadyAllocation
{
    public const int Windows = 3;

    /// <summary>The fewest bytes any of <paramref name="windows"/> runs of <paramref name="work"/> allocated.</summary>
    public static long Least(Action work, int windows = Windows)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(windows, 1);
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>
    /// For work that cannot run the same way twice over (a clip's passes, a stroke's frames): up to
    /// <see cref="Windows"/> rounds, each measuring itself and saying what it found; stops at the first round that
    /// found nothing and gives the least found.
    /// </summary>
    public static long Rounds(Func<long> round)
    {
        long least = long.MaxValue;
        for (int i = 0; i < Windows && least != 0; i++) least = Math.Min(least, round());
        return least;
    }
}
