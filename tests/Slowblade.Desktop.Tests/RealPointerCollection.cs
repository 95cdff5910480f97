namespace Slowblade.Desktop.Tests;

/// <summary>
/// Tests that drive the real X pointer against a game process's own window. They never run
/// alongside the shared test window: the pointer and the focus it moves would disturb its tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealPointerCollection
{
    public const string Name = "Real pointer on the game's window";
}
