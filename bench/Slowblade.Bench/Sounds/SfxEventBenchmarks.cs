using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Slowblade.Engine.Hosting;
using Slowblade.Game.Sounds;

namespace Slowblade.Bench.Sounds;

/// <summary>
/// A heavy volley's sound traffic in one 60 Hz headless frame: dozens of hits, corpse hits, deaths,
/// chain deaths, deflects and placements reaching the sound front end (most of them throttled or
/// scheduled), then the frame that runs the due plays and mixes them.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class SfxEventBenchmarks
{
    private HeadlessRunner runner = null!;
    private EngineRuntime.Scope scope;

    [GlobalSetup]
    public void Setup()
    {
        runner = HeadlessRunner.Create();
        scope = EngineRuntime.Bind(runner.Engine);
        Sfx.StartBgm();
        runner.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scope.Dispose();
        runner.Engine.Dispose();
    }

    [Benchmark(Baseline = true, Description = "quiet frame: music only")]
    public void QuietFrame() => runner.RunFrame();

    [Benchmark(Description = "volley frame: 80 events + one frame")]
    public void VolleyFrame()
    {
        for (var i = 0; i < 20; i++)
        {
            Sfx.PlayHit();
            Sfx.PlayCorpseHit();
            Sfx.PlaySpawn(i % 7);
            Sfx.PlayEnemyDeath();
        }

        Sfx.PlayEnemyDeathBurst();
        Sfx.PlayShieldDeflect();
        runner.RunFrame();
    }
}
