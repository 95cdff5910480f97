/*
 * Times an empty and a full session in strict alternation and prints medians, 90th percentiles,
 * allocations and their ratio. One window serves both sessions, which are warmed together before
 * measuring starts. Times go into arrays sized beforehand, and the reporting happens only after
 * the last measured frame, so neither adds to the allocation figures.
 */
using System.Diagnostics;
using System.Globalization;
using Slowblade.Desktop.Hosting;

namespace Slowblade.Bench.Rendering;

/// <summary>
/// The same two sessions as <see cref="WindowFrameBenchmarks"/>, timed frame by frame with
/// interleaved runs (so both see the same machine load), with the managed bytes allocated on
/// this thread over the steady-state frames. Run with --window-frames [frames].
/// </summary>
internal static class WindowFrameProbe
{
    /// <summary>
    /// Needs at least one frame, because the median and percentile lookups index into the arrays.
    /// Returns 3 when the window can't be opened and 0 after a full report.
    /// </summary>
    public static int Run(int frames)
    {
        if (!DesktopWindow.TryOpen(540, 960, vsync: false, out var error))
        {
            Console.Error.WriteLine(error);
            return 3;
        }

        try
        {
            // Both sessions are scoped to the try block, so they are disposed, full before empty,
            // ahead of the finally that closes the window.
            using var empty = new WindowFrameBenchmarks.Session(_ => { });
            using var full = new WindowFrameBenchmarks.Session(WindowFrameBenchmarks.BuildFullScene);
            // SLOWBLADE_BENCH_BLOOM=0 shows what bloom costs.
            if (Environment.GetEnvironmentVariable("SLOWBLADE_BENCH_BLOOM") == "0" && full.Engine.Rendering.MainCamera is { } camera)
            {
                // Switched before the warm-up, so the measured frames have already settled without
                // bloom.
                camera.postProcess.bloom = false;
            }

            for (var i = 0; i < 180; i++)
            {
                empty.Frame();
                full.Frame();
            }

            var emptyTimes = new double[frames];
            var fullTimes = new double[frames];
            // Read after the arrays are allocated, so they don't count. This total covers all
            // threads and both sessions, unlike the per-thread counters below.
            var totalBefore = GC.GetTotalAllocatedBytes(precise: true);
            long emptyBytes = 0;
            long fullBytes = 0;
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                empty.Frame();
                emptyTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // One reading ends the empty frame's span and begins the full frame's. The
                // counters are read outside the timed stretches, so their cost stays out of the
                // times.
                var middle = GC.GetAllocatedBytesForCurrentThread();
                start = Stopwatch.GetTimestamp();
                full.Frame();
                fullTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var after = GC.GetAllocatedBytesForCurrentThread();
                emptyBytes += middle - before;
                fullBytes += after - middle;
            }

            var processBytes = GC.GetTotalAllocatedBytes(precise: true) - totalBefore;
            // These phase timings describe only the final full frame, not an average over the run.
            var timings = full.Engine.Timings;
            foreach (var phase in Enum.GetValues<Slowblade.Engine.Hosting.FramePhase>())
            {
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  last full frame {phase}: {timings[phase]:F2} ms"));
            }

            // Sorting in place loses the frame order but lets percentiles be read by index: with
            // 600 frames the median is element 300, the upper of the two middle ones, and p90 is
            // element 540.
            Array.Sort(emptyTimes);
            Array.Sort(fullTimes);
            var emptyMedian = emptyTimes[frames / 2];
            var fullMedian = fullTimes[frames / 2];
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames {frames} per session, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS")}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty frame: median {emptyMedian:F2} ms, p90 {emptyTimes[frames * 9 / 10]:F2} ms, allocated {emptyBytes} B"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"full frame:  median {fullMedian:F2} ms, p90 {fullTimes[frames * 9 / 10]:F2} ms, allocated {fullBytes} B"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio full / empty: {fullMedian / emptyMedian:F2}"));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"managed bytes allocated by the whole process over those frames: {processBytes} B"));
            return 0;
        }
        finally
        {
            DesktopWindow.Close();
        }
    }
}
