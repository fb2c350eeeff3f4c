namespace Pitchwing.Tests.Support;

/// <summary>Bytes a steady stretch of frames allocates on the calling thread.</summary>
public static class SteadyAllocation
{
    /// <summary>
    /// The least of a few runs of <paramref name="stretch"/>: anything that allocates every frame
    /// shows in every run, while a one-off the runtime does lazily (and a busy machine can push
    /// into the window) is not taken for a per-frame cost.
    /// </summary>
    public static long Least(Action stretch, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
