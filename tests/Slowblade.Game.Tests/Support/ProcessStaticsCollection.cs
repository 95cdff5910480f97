namespace Slowblade.Game.Tests.Support;

/// <summary>
/// Tests that write the game's process-wide switches run alone, after the parallel ones, so no
/// other test sees their values.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStaticsCollection
{
    public const string Name = "Process statics";
}
