namespace Slowblade.Desktop.Tests.Hosting;

/// <summary>Tests that start the game as a process with a window of its own and need the desktop to themselves; they run alone.</summary>
[CollectionDefinition(WindowCloseTests.Name, DisableParallelization = true)]
public sealed class OwnWindowProcessCollection
{
}
