namespace Slowblade.Engine.Time;

/// <summary>A monotonic clock in seconds. Window runs use a stopwatch; headless runs and tests a manual clock.</summary>
public interface IClock
{
    double Now { get; }
}
