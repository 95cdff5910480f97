using System.Diagnostics;

namespace Slowblade.Engine.Time;

/// <summary>Real elapsed time since construction, from the high-resolution timestamp.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
