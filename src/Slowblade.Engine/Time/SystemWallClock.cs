namespace Slowblade.Engine.Time;

/// <summary>The machine's UTC calendar time: the one place that reads it.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static SystemWallClock Instance { get; } = new();

#pragma warning disable RS0030 // The injected wall clock is where the banned reading is allowed to live.
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
