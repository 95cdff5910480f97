using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Slowblade.Bench.Rendering;

/// <summary>One short in-process job: the window lives in this process, and a run takes about a minute.</summary>
public sealed class WindowFrameConfig : ManualConfig
{
    public WindowFrameConfig()
    {
        AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithLaunchCount(1).WithWarmupCount(5).WithIterationCount(15));
        AddColumn(StatisticColumn.Median);
    }
}
