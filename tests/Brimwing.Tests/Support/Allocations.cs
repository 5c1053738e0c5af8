namespace Brimwing.Tests.Support;

/// <summary>Measures what a piece of steady-state code allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The bytes one run of <paramref name="run"/> allocates, the least of a few runs. The runtime itself can
    /// allocate on the thread while a loop is still warming up (tiered re-compilation, type loading); code that
    /// allocates does so on every run, so the least run is the code's own figure.
    /// </summary>
    public static long Least(Action run, int tries = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
