using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Templates;
using Slowblade.Engine.Time;
using Slowblade.Game.Gimmicks;
using Slowblade.Game.Knives;
using Slowblade.Game.Levels;

namespace Slowblade.Bench.Enemies;

/// <summary>
/// A 30-knife volley thrown through a ×3 gate into the 30-enemy crowd of <see cref="EnemyCrowdScene"/>:
/// the gate copies every knife twice in the frames it crosses, and 90 knives strike, kill and
/// ragdoll the crowd. One operation is <see cref="Frames"/> frames from the throw; divide by it
/// for a frame. The scene is rebuilt before every volley, outside the measurement.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 25, invocationCount: 1)]
public class GateVolleyBenchmark
{
    public const int Knives = 30;
    public const int Frames = 45;

    private GameEngine engine = null!;
    private HeadlessRunner runner = null!;
    private EngineRuntime.Scope scope;
    private Level level = null!;
    private Knife[] volley = [];

    /// <summary>Builds the crowd, a gate as wide as the field in front of it, and the hung volley.</summary>
    public static (GameEngine Engine, HeadlessRunner Runner, Level Level, Knife[] Volley) Build()
    {
        var engine = new GameEngine(new ManualClock());
        var scope = EngineRuntime.Bind(engine);
        var main = EnemyCrowdScene.Load(engine);
        var runner = new HeadlessRunner(engine);
        runner.RunFrame();
        var level = EnemyCrowdScene.Fill(engine, main);
        var gate = engine.Scene.Instantiate(engine.Assets.Load<Template>("Gimmicks/MultiplierGate")!, new Vector3(0f, 0f, 6f), Quaternion.Identity, level.Transform);
        var box = gate.GetComponent<BoxCollider>()!;
        box.size = new Vector3(16f, 4f, 0.3f);
        var spawner = level.Player!.Spawner!;
        var knife = engine.Assets.Load<Template>("Knives/Knife")!;
        var knives = new Knife[Knives];
        for (var i = 0; i < Knives; i++)
        {
            knives[i] = engine.Scene.Instantiate(knife, spawner.Transform).GetComponent<Knife>()!;
            spawner.RegisterExternalKnife(knives[i]);
            var target = level.Enemies[i].Transform.Position + new Vector3(0f, 1.1f, 0f);
            var start = new Vector3(target.X, target.Y + 0.6f, 3f);
            var aim = Vector3.Normalize(target - start);
            knives[i].Place(start, aim, aim);
        }

        runner.RunFrames(EnemyCrowdScene.SettleFrames);
        scope.Dispose();
        return (engine, runner, level, knives);
    }

    /// <summary>Throws the hung volley.</summary>
    public static void Throw(Level level, Knife[] volley)
    {
        for (var i = 0; i < volley.Length; i++)
        {
            volley[i].Launch(40f, level.Enemies, 0f);
        }
    }

    [IterationSetup]
    public void Setup()
    {
        if (engine is not null)
        {
            Cleanup();
        }

        (engine, runner, level, volley) = Build();
        scope = EngineRuntime.Bind(engine);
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
    public void Volley()
    {
        using var bind = EngineRuntime.Bind(engine);
        Throw(level, volley);
        runner.RunFrames(Frames);
    }
}
