namespace Spinora.Engine.Tests;

/// <summary>What a stretch of steady work allocates on the test's thread.</summary>
static class Allocations
{
    /// <summary>The least that <paramref name="stretch"/> allocated over a few runs of it (stopping at the first that
    /// allocated nothing). The runtime itself may allocate once on the thread while it compiles hot code again (a
    /// worker thread made for it); an allocation of the code under test shows in every run.</summary>
    public static long Least(Action stretch, int runs = 5)
    {
        long least = long.MaxValue;
        for (var r = 0; r < runs && least > 0; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
