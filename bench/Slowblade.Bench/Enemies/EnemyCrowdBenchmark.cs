using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Time;
using Slowblade.Game.Levels;

namespace Slowblade.Bench.Enemies;

/// <summary>
/// The first world's dense level filled up to 30 basic enemies (mannequins with bone bodies),
/// played headless by the real scene controller. <see cref="Walk"/> is one frame of all 30
/// walking with ground snap and view clamp (expected to allocate nothing); <see cref="Volley"/>
/// is the 15 frames in which a 30-knife volley strikes them: hits, deaths, ragdolls, blood and
/// death fades. The scene (<see cref="EnemyCrowdScene"/>) is rebuilt before every volley, outside the
/// measurement; --window-enemies runs the same scene in the window.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 25, invocationCount: 1)]
public class EnemyCrowdBenchmark
{
    private GameEngine engine = null!;
    private HeadlessRunner runner = null!;
    private EngineRuntime.Scope scope;
    private Level level = null!;

    [IterationSetup]
    public void Build()
    {
        if (engine is not null)
        {
            Cleanup();
        }

        engine = new GameEngine(new ManualClock());
        scope = EngineRuntime.Bind(engine);
        var main = EnemyCrowdScene.Load(engine);
        runner = new HeadlessRunner(engine);
        runner.RunFrame();
        level = EnemyCrowdScene.Fill(engine, main);
        runner.RunFrames(EnemyCrowdScene.SettleFrames);
    }

    [IterationCleanup]
    public void Unbind() => scope.Dispose();

    [GlobalCleanup]
    public void Cleanup()
    {
        using var bind = EngineRuntime.Bind(engine);
        engine.Dispose();
    }

    [Benchmark]
    public void Walk()
    {
        using var bind = EngineRuntime.Bind(engine);
        runner.RunFrame();
    }

    [Benchmark]
    public void Volley()
    {
        using var bind = EngineRuntime.Bind(engine);
        EnemyCrowdScene.LaunchVolley(engine, level);
        runner.RunFrames(EnemyCrowdScene.VolleyFrames);
    }
}
