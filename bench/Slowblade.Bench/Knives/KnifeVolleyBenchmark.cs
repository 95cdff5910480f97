using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Engine.Templates;
using Slowblade.Engine.Time;
using Slowblade.Game.Knives;
using Slowblade.Testing.Physics;

namespace Slowblade.Bench.Knives;

/// <summary>
/// One headless frame of a 40-knife volley in flight over a floor: each knife's flight step from
/// its spawner (visual scale, a ground ray while it descends, floor band, orientation, trail
/// cull), the physics step that moves them as dynamic triggers, and their trails advancing into
/// the render list. Knives that pass the far end are warped back between iterations (unmeasured)
/// so the volley never ends; a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 300, iterationCount: 900, invocationCount: 1)]
public class KnifeVolleyBenchmark
{
    private const int Volley = 40;

    private static readonly Vector3 heading = Vector3.Normalize(new Vector3(0f, -0.06f, 1f));

    private GameEngine engine = null!;
    private HeadlessRunner runner = null!;
    private KnifeSpawner spawner = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(new ManualClock());
        runner = new HeadlessRunner(engine);
        var scene = engine.Scene;
        var floor = scene.CreateObject("Floor").AddComponent<BoxCollider>();
        floor.Transform.Position = new Vector3(0f, -0.5f, 20f);
        floor.size = new Vector3(40f, 1f, 80f);
        var rig = scene.CreateObject("PlayerRig");
        var camera = scene.CreateObject("Camera", rig.Transform);
        camera.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        spawner = rig.AddComponent<KnifeSpawner>();
        spawner.Init(camera.AddComponent<Camera>(), null, null);
        rig.AddComponent<Driver>().spawner = spawner;
        rig.AddComponent<PhysicsStepper>();
        var template = Template.FromCode("BenchKnife", root =>
        {
            root.AddComponent<Knife>().lifetime = 1e9f;
            root.AddComponent<Rigidbody>();
            root.AddComponent<BoxCollider>().isTrigger = true;
            root.Scene.CreateObject("Visual", root.Transform).AddComponent<MeshRenderer>().mesh = PrimitiveMeshes.Cube;
            root.Scene.CreateObject("Trail", root.Transform).AddComponent<TrailRenderer>();
        });
        for (var i = 0; i < Volley; i++)
        {
            var knife = GameObject.Instantiate(template, rig.Transform).GetComponent<Knife>()!;
            spawner.RegisterExternalKnife(knife);
            knife.Place(Start(i), heading, heading);
            knife.Launch(80f, null, 0f);
        }

        runner.RunFrames(240);
    }

    [IterationSetup]
    public void WarpBack()
    {
        var active = spawner.Active;
        for (var i = 0; i < active.Count; i++)
        {
            if (active[i].Transform.Position.Z > 45f)
            {
                active[i].Warp(Start(i), heading);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => runner.RunFrame();

    private static Vector3 Start(int i) => new(((i % 8) - 3.5f) * 0.4f, 1.2f + ((i / 8) * 0.3f), 2f + ((i % 5) * 1.3f));

    /// <summary>Drives the spawner the way the player does each frame.</summary>
    private sealed class Driver : Component, IUpdatable
    {
        public KnifeSpawner? spawner;

        public void Update() => spawner!.ManualUpdate();
    }
}
