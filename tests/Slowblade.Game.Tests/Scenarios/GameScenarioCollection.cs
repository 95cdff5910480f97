namespace Slowblade.Game.Tests.Scenarios;

/// <summary>Whole-game runs share the game's process-wide switches, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameScenarioCollection
{
    public const string Name = "Game scenarios";
}
