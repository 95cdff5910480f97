using Slowblade.Testing.Allocation;

namespace Slowblade.Game.Tests.Support;

/// <summary>Tests that measure allocations run one at a time, after the parallel ones, on a quieter machine.</summary>
[CollectionDefinition(AllocationProbe.CollectionName, DisableParallelization = true)]
public sealed class AllocationCollection
{
}
