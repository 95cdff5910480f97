namespace Slowblade.Engine.Time;

/// <summary>Calendar time in UTC, for names and records (backup file stamps); never for game timing.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}
