/*
 * Requires that whole engine frames allocate no managed memory once a scene has settled. One test
 * covers the moment a waiting trail starts to draw, the other a scene with many renderer kinds,
 * physics, particles and an animated figure. Both build the scene, run unmeasured warm-up frames
 * and then pass a batch of frames to AllocationProbe. Mover and Launcher change positions with
 * plain struct arithmetic, so they add no allocations of their own.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Testing.Animation;
using Slowblade.Testing.Physics;
using Slowblade.Testing.Allocation;

namespace Slowblade.Engine.Tests.Hosting;

/// <summary>
/// Test classes in one xunit collection do not run in parallel with each other, which keeps their
/// allocations out of each other's measurements.
/// </summary>
[Collection(AllocationProbe.CollectionName)]
public sealed class SteadyFrameAllocationTests
{
    private sealed class Mover : Component, IUpdatable
    {
        /// <summary>
        /// The position follows a sine of engine time, so the trail on the same object has movement
        /// to draw during the measured frames.
        /// </summary>
        public void Update() => Transform.Position = new Vector3(MathF.Sin((float)Engine.Time.Time * 3f), 1f, 4f);
    }

    private sealed class Launcher : Component, IUpdatable
    {
        public bool launched;

        public void Update()
        {
            if (launched)
            {
                Transform.Position += new Vector3(0f, 0f, 0.5f);
            }
        }
    }

    [Fact]
    public void TrailWithoutAMaterial_FirstFramesItDraws_AllocateNothing()
    {
        // A hung knife's trail: no points while it waits, a strip once it flies. The fallback
        // strip material must already exist by then.
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var camera = engine.Scene.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        var knife = engine.Scene.CreateObject("Knife").AddComponent<Launcher>();
        var trail = knife.GameObject.AddComponent<TrailRenderer>();
        // The knife rests during the warm-up, so the trail's first drawing is left for the
        // measured frames.
        runner.RunFrames(30);

        knife.launched = true;
        Assert.Equal(0, AllocationProbe.LeastAllocated(() => runner.RunFrames(10)));
        // Without these two checks the test would also pass if the trail drew nothing. A strip
        // needs at least two points.
        Assert.Equal(1, engine.Rendering.List.Strips.Count);
        Assert.True(trail.PositionCount >= 2);
    }

    [Fact]
    public void FrameWithEveryRendererKindAndARunningFigure_SteadyState_AllocatesNothing()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var scene = engine.Scene;
        scene.CreateObject("Stepper").AddComponent<PhysicsStepper>();
        scene.CreateObject("Floor").AddComponent<BoxCollider>().size = new Vector3(40f, 0.1f, 40f);
        var camera = scene.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 2f, -5f);
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraImpulseListener>();
        scene.CreateObject("Sun").AddComponent<Light>();
        scene.CreateObject("Grey").AddComponent<SaturationVolume>().weight = 0.5f;
        var material = new Material(engine.Rendering.Shaders.Find("Lit")!);
        for (var i = 0; i < 10; i++)
        {
            var cube = scene.CreateObject("Cube").AddComponent<MeshRenderer>();
            cube.mesh = PrimitiveMeshes.Cube;
            cube.SharedMaterial = material;
            cube.Transform.Position = new Vector3(i, 0.5f, 6f);
        }

        var sparks = scene.CreateObject("Sparks").AddComponent<ParticleSystem>();
        sparks.emissionRate = 60f;
        sparks.maxParticles = 64;
        var mover = scene.CreateObject("Blade").AddComponent<Mover>();
        mover.GameObject.AddComponent<TrailRenderer>();
        var line = scene.CreateObject("Path").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.One]);
        scene.CreateObject("Label").AddComponent<WorldText>().text = "x3";
        scene.CreateObject("Sprite").AddComponent<SpriteRenderer>().sprite = new Sprite(Texture.Solid(8, 8, Color.White));
        var run = engine.Assets.Load<AnimatorController>("Animations/Controllers/EnemyRun")!;
        AnimationScenes.CreateFigure(engine, run);

        // Allocations on first use, such as growing buffers, may happen in these frames; only the
        // 120 that follow have to be free of them.
        runner.RunFrames(120);
        Assert.Equal(0, AllocationProbe.LeastAllocated(() => runner.RunFrames(120)));
    }
}
