using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;
using Slowblade.Game;
using Slowblade.Game.Flow;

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
    private GameEngine engine = null!;
    private HeadlessRunner runner = null!;
    private EngineRuntime.Scope scope;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(new ManualClock());
        scope = EngineRuntime.Bind(engine);
        GameStatics.ResetAll();
        var main = GameStartup.BuildScene(engine) ?? throw new InvalidOperationException("The game scene did not load.");
        runner = new HeadlessRunner(engine);
        runner.RunFrame();
        main.Level!.enemySpeed = 1e-4f;
        runner.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        scope.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        using var bind = EngineRuntime.Bind(engine);
        runner.RunFrame();
    }
}
