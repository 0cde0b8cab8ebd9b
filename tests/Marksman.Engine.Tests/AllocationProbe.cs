namespace Marksman.Engine.Tests;

/// <summary>
/// Bytes a piece of code allocates on this thread, after running it once to warm it up. The least of a few
/// measured runs is returned: the runtime itself may allocate once while it recompiles hot code under load, but a
/// real per-call allocation shows in every run.
/// </summary>
public static class AllocationProbe
{
    public static long Measure(Action body, int attempts = 3)
    {
        body();
        long least = long.MaxValue;
        for (int i = 0; i < attempts && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            body();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
