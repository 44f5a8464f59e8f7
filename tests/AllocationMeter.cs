namespace TapDerby.Tests;

/// <summary>Measures garbage made per frame in steady state.</summary>
internal static class AllocationMeter
{
    /// <summary>
    /// Bytes allocated on this thread by the quieter of two runs of <paramref name="run"/>. A one-off (a list growing
    /// once, a method recompiled mid-run) shows in one run only; garbage made every frame shows in both.
    /// </summary>
    public static long SteadyState(Action run)
    {
        long first = Measure(run);
        return first == 0 ? 0 : Math.Min(first, Measure(run));
    }

    private static long Measure(Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
