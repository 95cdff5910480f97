/*
 * Times single frames of a scene that BenchScene.Build has already warmed up; besides the 500
 * spinners it holds 50 steppers and the pool churn, but no routines.
 */
using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Hosting;

namespace Slowblade.Bench.Core;

/// <summary>One headless frame of 500 self-updating components (each turns its transform).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ComponentFrameBenchmark
{
    private HeadlessRunner runner = null!;

    [GlobalSetup]
    public void Setup() => runner = BenchScene.Build(updaters: 500, routines: 0);

    [GlobalCleanup]
    public void Cleanup() => runner.Engine.Dispose();

    [Benchmark]
    public void Frame() => runner.RunFrame();
}
