using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Time;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;

namespace Slowblade.Bench.Knives;

/// <summary>
/// Headless frames of fire and lightning on standing bodies of six limbs each: thirty enemies
/// burning at once (damage ticks, spread checks, flames, the burn values on every limb), and a
/// strike chaining across a row of ten followed by its frame (overlap queries, hits, bolts,
/// sparks). Bodies have hit points enough never to die.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 300, iterationCount: 900, invocationCount: 1)]
public class FireAndLightningBenchmark
{
    private const int Burning = 30;
    private const int Row = 10;

    private GameEngine engine = null!;
    private HeadlessRunner runner = null!;
    private EngineRuntime.Scope scope;
    private Enemy[] row = [];

    [GlobalSetup(Target = nameof(ThirtyBurning))]
    public void SetupFire()
    {
        Start();
        for (var i = 0; i < Burning; i++)
        {
            // Three apart: fire does not spread, so the set stays thirty.
            var enemy = Body(new Vector3((i % 6) * 3f, 0f, 5f + (i / 6) * 3f));
            var limb = enemy.Transform.GetChild(1);
            for (var p = 0; p < FireManager.MaxBurnPoints; p++)
            {
                FireManager.Instance.AddBurnPatch(enemy, limb.Position + new Vector3(0f, 0.05f * p, 0f), limb);
            }
        }

        runner.RunFrames(120);
    }

    [GlobalSetup(Target = nameof(ChainAcrossTen))]
    public void SetupLightning()
    {
        Start();
        row = new Enemy[Row + 1];
        for (var i = 0; i <= Row; i++)
        {
            row[i] = Body(new Vector3(i * 1f, 0f, 5f));
        }

        runner.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        scope.Dispose();
    }

    [Benchmark]
    public void ThirtyBurning() => runner.RunFrame();

    [Benchmark]
    public void ChainAcrossTen()
    {
        LightningChain.Strike(row[0], row[0].Transform.Position, 1f, 1f, 1.1f, 1, 1, null);
        runner.RunFrame();
    }

    private void Start()
    {
        engine = new GameEngine(new ManualClock());
        scope = EngineRuntime.Bind(engine);
        runner = new HeadlessRunner(engine);
    }

    private Enemy Body(Vector3 position)
    {
        var go = engine.Scene.CreateObject("Enemy");
        go.Transform.Position = position;
        for (var i = 0; i < 6; i++)
        {
            var limb = engine.Scene.CreateObject("Limb" + i, go.Transform);
            limb.Transform.LocalPosition = new Vector3(0f, 0.3f * i, 0f);
            limb.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
            limb.AddComponent<MeshRenderer>().mesh = PrimitiveMeshes.Cube;
        }

        var enemy = go.AddComponent<Enemy>();
        enemy.snapToGround = false;
        enemy.clampToView = false;
        enemy.maxHp = 1_000_000;
        enemy.hp = 1_000_000;
        return enemy;
    }
}
