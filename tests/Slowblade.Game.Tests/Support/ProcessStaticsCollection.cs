namespace Slowblade.Game.Tests.Support;

/// <summary>Tests that start the scene controller write the process-wide switches; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStaticsCollection
{
    public const string Name = "Process-wide switches";
}
