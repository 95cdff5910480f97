namespace Slowblade.Game.Enemies;

/// <summary>How a panicking enemy gets away.</summary>
public enum PanicLocomotion
{
    TurnAndRun = 0,
    CrawlAway = 1,
}
