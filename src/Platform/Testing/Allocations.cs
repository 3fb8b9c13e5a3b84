namespace Trailhaul.Platform.Testing;

/// <summary>
/// Measures what a piece of code allocates on the calling thread, immune to a busy machine: the
/// measured code runs twice before measuring (JIT, static set-up, lazy caches of every path it takes),
/// then is measured several times and the least is taken, since tiered JIT work that lands late
/// under load can allocate once on this thread. A real allocation shows in every round.
/// </summary>
public static class Allocations
{
    /// <summary>The least number of bytes one run of <paramref name="measured"/> allocated over the rounds (stops at the first zero).</summary>
    public static long Least(Action measured, int rounds = 5)
    {
        ArgumentNullException.ThrowIfNull(measured);
        measured();
        measured();
        long least = long.MaxValue;
        for (int r = 0; r < rounds && least > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            measured();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
