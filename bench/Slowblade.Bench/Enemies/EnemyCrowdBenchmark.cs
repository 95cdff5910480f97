using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Engine.Time;
using Slowblade.Game;
using Slowblade.Game.Flow;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;

namespace Slowblade.Bench.Enemies;

/// <summary>
/// The first world's dense level filled up to 30 basic enemies (mannequins with bone bodies),
/// played headless by the real scene controller. <see cref="Walk"/> is one frame of all 30
/// walking with ground snap and view clamp (expected to allocate nothing); <see cref="Volley"/>
/// is the 15 frames in which a 30-knife volley strikes them: hits, deaths, ragdolls, blood and
/// death fades. The scene is rebuilt before every volley, outside the measurement.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 25, invocationCount: 1)]
public class EnemyCrowdBenchmark
{
    private const int Crowd = 30;
    private const int VolleyFrames = 15;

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
        GameStatics.ResetAll();
        var main = GameStartup.BuildScene(engine, 7) ?? throw new InvalidOperationException("The game scene did not load.");
        runner = new HeadlessRunner(engine);
        runner.RunFrame();
        level = main.Level!;
        var template = engine.Assets.Load<Template>("Enemies/Enemy_Basic")!;
        for (var i = level.Enemies.Count; i < Crowd; i++)
        {
            engine.Scene.Instantiate(template, new Vector3(((i % 6) - 2.5f) * 1.2f, 0f, 12f + ((i / 6) * 1.5f)), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0f, 0f), level.Transform);
        }

        level.RefreshEnemyScan();
        level.enemySpeed = 0.05f;
        runner.RunFrames(90);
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
        var camera = (Camera)level.LevelCamera!;
        var template = engine.Assets.Load<Template>("Knives/Knife")!;
        var enemies = level.Enemies;
        for (var i = 0; i < enemies.Count; i++)
        {
            var start = camera.Transform.Position + (camera.Transform.Forward * 2f);
            var aim = Vector3.Normalize(enemies[i].Transform.Position + new Vector3(0f, 1.1f, 0f) - start);
            var knife = engine.Scene.Instantiate(template).GetComponent<Knife>()!;
            knife.Init(null);
            knife.Place(start, aim, aim);
            knife.Launch(40f, enemies, 0f);
        }

        runner.RunFrames(VolleyFrames);
    }
}
