using BenchmarkDotNet.Attributes;
using Morvo.HyperCasual;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;

namespace Slowblade.Bench.Services;

/// <summary>
/// The service hub's per-frame work in steady state: frame statistics, play time and the idle
/// analytics queue (wrappers up, nothing queued). Engagement events are pushed out of the window
/// so that only the every-frame path is measured; it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SystemServiceFrameBenchmark
{
    private HeadlessRunner runner = null!;
    private SystemService service = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = HeadlessRunner.Create();
        service = runner.Engine.Scene.CreateObject("SystemService").AddComponent<SystemService>();
        service.SaveStore = new MemorySaveStore();
        service.engagementIntervalSeconds = int.MaxValue;
        service.ManualStart([]);
        runner.RunFrames(2);
        service.OnLevelStart("Level_000", sendEvent: true);
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Engine.Dispose();

    [Benchmark]
    public void ManualUpdate() => service.ManualUpdate(1f / 60f);
}
