namespace Slowblade.Engine.Time;

/// <summary>A calendar clock that moves only when told (tests, reproducible runs).</summary>
public sealed class ManualWallClock(DateTime utcNow) : IWallClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
}
