using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Hosting;
using Slowblade.Testing.Runs;

namespace Slowblade.Bench.Game;

/// <summary>
/// One headless frame of the real first level in steady play: the scene controller's physics
/// steps and frame update, the level driving its player and walking enemies, the HUDs and the
/// service layer. The enemies are slowed to a crawl so no defeat ends the level during the run;
/// the frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FirstLevelFrameBenchmark
{
    private ContentScenario scenario = null!;

    [GlobalSetup]
    public void Setup()
    {
        // No data folder, as this frame has always been measured: with one, the occasional writes to it land in the measured frames.
        scenario = new ContentScenario(dataDirectory: "");
        scenario.Runner.RunFrame();
        scenario.Main.Level!.enemySpeed = 1e-4f;
        scenario.Runner.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => scenario.Dispose();

    [Benchmark]
    public void Frame()
    {
        using var bind = EngineRuntime.Bind(scenario.Engine);
        scenario.Runner.RunFrame();
    }
}
