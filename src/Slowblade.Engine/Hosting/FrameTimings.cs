using System.Diagnostics;

namespace Slowblade.Engine.Hosting;

/// <summary>
/// Milliseconds spent in each <see cref="FramePhase"/> during the last frame (fixed-step phases
/// summed over the frame's steps). Preallocated; the debug menu and benchmarks read it.
/// </summary>
public sealed class FrameTimings
{
    private readonly double[] milliseconds = new double[Enum.GetValues<FramePhase>().Length];

    public ReadOnlySpan<double> Milliseconds => milliseconds;

    public double this[FramePhase phase] => milliseconds[(int)phase];

    /// <summary>Whole frame, from the first phase to the end of the destroy sweep.</summary>
    public double FrameMilliseconds { get; internal set; }

    internal void Clear() => Array.Clear(milliseconds);

    internal void Add(FramePhase phase, long startTimestamp)
        => milliseconds[(int)phase] += Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
}
