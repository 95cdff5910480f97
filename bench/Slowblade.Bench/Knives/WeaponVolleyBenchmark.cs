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
/// One headless frame of a 40-knife volley of one weapon, built from its own template in content
/// (meshes, trail, flags), flying level over a floor: the flight step of each (the shuriken's spin,
/// the boomerang's out-and-back schedule, the bomb's homing), the physics step and the render list.
/// Knives that pass the far end are warped back and boomerangs that came home are replaced between
/// iterations (unmeasured), so the volley never ends; a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 200, iterationCount: 600, invocationCount: 1)]
public class WeaponVolleyBenchmark
{
    private const int Volley = 40;

    private GameEngine engine = null!;
    private HeadlessRunner runner = null!;
    private KnifeSpawner spawner = null!;
    private Template template = null!;
    private Transform rig = null!;

    [Params("Knife", "MirrorKnife", "HomingShuriken", "LightningKnife", "Boomerang", "FireKnife", "Bomb")]
    public string Weapon { get; set; } = "Knife";

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(new ManualClock());
        engine.Assets.ComponentTypes.Register(typeof(Knife).Assembly);
        runner = new HeadlessRunner(engine);
        var scene = engine.Scene;
        var floor = scene.CreateObject("Floor").AddComponent<BoxCollider>();
        floor.Transform.Position = new Vector3(0f, -0.5f, 20f);
        floor.size = new Vector3(40f, 1f, 80f);
        rig = scene.CreateObject("PlayerRig").Transform;
        var camera = scene.CreateObject("Camera", rig);
        camera.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        spawner = rig.GameObject.AddComponent<KnifeSpawner>();
        spawner.Init(camera.AddComponent<Camera>(), null, null);
        rig.GameObject.AddComponent<Driver>().spawner = spawner;
        rig.GameObject.AddComponent<PhysicsStepper>();
        template = engine.Assets.Load<Template>("Knives/" + Weapon) ?? throw new InvalidOperationException("no template for " + Weapon);
        TopUp();
        runner.RunFrames(120);
        Refresh();
    }

    [IterationSetup]
    public void Refresh()
    {
        var active = spawner.Active;
        for (var i = 0; i < active.Count; i++)
        {
            if (active[i].IsAlive() && active[i].Transform.Position.Z > 45f)
            {
                active[i].Warp(Start(i), Vector3.UnitZ);
            }
        }

        TopUp();
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Frame() => runner.RunFrame();

    private void TopUp()
    {
        var alive = 0;
        foreach (var knife in spawner.Active)
        {
            alive += knife.IsAlive() ? 1 : 0;
        }

        for (var i = alive; i < Volley; i++)
        {
            var knife = GameObject.Instantiate(template, rig).GetComponent<Knife>()!;
            knife.lifetime = 1e9f;
            spawner.RegisterExternalKnife(knife);
            knife.Place(Start(i), Vector3.UnitZ, Vector3.UnitZ);
            knife.Launch(80f, null, 0f);
        }
    }

    private static Vector3 Start(int i) => new(((i % 8) - 3.5f) * 0.4f, 1.2f + ((i / 8) * 0.3f), 2f + ((i % 5) * 1.3f));

    /// <summary>Drives the spawner the way the player does each frame.</summary>
    private sealed class Driver : Component, IUpdatable
    {
        public KnifeSpawner? spawner;

        public void Update() => spawner!.ManualUpdate();
    }
}
