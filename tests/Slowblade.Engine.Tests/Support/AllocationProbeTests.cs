/*
 * Checks that the probe reports the smallest allocation among its runs, so steady allocations show
 * and a single stray one does not.
 */
using Slowblade.Testing.Allocation;

namespace Slowblade.Engine.Tests.Support;

[Collection(AllocationProbe.CollectionName)]
public sealed class AllocationProbeTests
{
    [Fact]
    public void LeastAllocated_WorkThatAllocatesEveryRun_StillShows_QuietWorkReadsZero()
    {
        var runs = 0;

        var every = AllocationProbe.LeastAllocated(() => GC.KeepAlive(new byte[64]));
        var once = AllocationProbe.LeastAllocated(() =>
        {
            // Only the third run allocates, so the quieter runs decide the result.
            if (runs++ == 2)
            {
                GC.KeepAlive(new byte[64]);
            }
        });

        Assert.InRange(every, 64, 256);
        Assert.Equal(0, once);
    }
}
