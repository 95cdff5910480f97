namespace Slowblade.Testing.Allocation;

/// <summary>
/// What a piece of steady work allocates on the measuring thread: the least over several measured
/// windows, each running the same work. The runtime sometimes allocates on the measuring thread for
/// its own reasons (a method tiered up while the machine is busy); that lands in one window, while
/// an allocation the work makes every time lands in all of them and still shows. Warm the work up
/// before measuring, and run the tests that measure in the one non-parallel collection named
/// <see cref="CollectionName"/>.
/// </summary>
public static class AllocationProbe
{
    public const string CollectionName = "Allocation";
    public const int DefaultWindows = 5;

    /// <summary>The fewest bytes any of <paramref name="windows"/> runs of <paramref name="window"/> allocated on this thread.</summary>
    public static long LeastAllocated(Action window, int windows = DefaultWindows)
    {
        var least = long.MaxValue;
        for (var i = 0; i < windows; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
