using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Hosting;

namespace Slowblade.Bench.Core;

/// <summary>
/// A steady-state frame of the headless loop: self-updates, fixed steps, routines waiting a frame
/// or scaled seconds, and a frame system. Setup measures the bytes a thousand frames allocate on
/// this thread and refuses to run when it is not zero, so the figure is measured, not assumed.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class HeadlessFrameBenchmark
{
    private HeadlessRunner runner = null!;

    /// <summary>Bytes allocated by 1000 steady-state frames on the calling thread.</summary>
    public static long MeasureSteadyStateBytes(HeadlessRunner runner, int frames = 1000)
    {
        runner.RunFrames(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        runner.RunFrames(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [GlobalSetup]
    public void Setup()
    {
        runner = BenchScene.Build(updaters: 200, routines: 20);
        var bytes = MeasureSteadyStateBytes(runner);
        if (bytes != 0)
        {
            throw new InvalidOperationException("A steady-state headless frame allocates: " + bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes over 1000 frames.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Engine.Dispose();

    [Benchmark]
    public void Frame() => runner.RunFrame();
}
