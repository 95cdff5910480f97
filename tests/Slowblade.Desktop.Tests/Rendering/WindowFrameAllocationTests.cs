/*
 * Checks that drawing frames allocates no managed memory, both in a steady scene and when many
 * trails appear at once. Each test first runs some frames, so that buffers and other first-use
 * allocations are out of the way, and then measures further frames.
 */
using System.Numerics;
using Slowblade.Desktop.Hosting;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Testing.Allocation;
using Slowblade.Testing.Rendering;

namespace Slowblade.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class WindowFrameAllocationTests
{
    [Fact]
    public void DemoSceneDrawnInTheWindow_SteadyFrames_AllocateNothing()
    {
        using var session = new WindowSession();
        DemoScene.Build(session.Engine);
        var runner = session.Runner;
        runner.RunFrames(60);

        Assert.Equal(0, AllocationProbe.LeastAllocated(() => runner.RunFrames(20)));
    }

    [Fact]
    public void VolleyOfTrailsJoiningABusyScene_FramesItAppearsIn_AllocateNothing()
    {
        // 500 meshes sit just under a sort-array size; thirty trails lighting up in the same
        // frame must not push the draw sorting past what it already holds.
        using var session = new WindowSession();
        var engine = session.Engine;
        var scene = engine.Scene;
        var camera = scene.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 6f, -12f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 6f));
        camera.AddComponent<Camera>();
        scene.CreateObject("Sun").AddComponent<Light>();
        var material = new Material(engine.Rendering.Shaders.Find("Lit")!);
        for (var i = 0; i < 500; i++)
        {
            var cube = scene.CreateObject("Crate").AddComponent<MeshRenderer>();
            cube.mesh = PrimitiveMeshes.Cube;
            cube.SharedMaterial = material;
            // Lays the crates out in 20 rows of 25, x from -12 to 12 and z from 0 to 19.
            cube.Transform.Position = new Vector3((i % 25) - 12f, 0f, i / 25);
            cube.Transform.LocalScale = new Vector3(0.4f);
        }

        var knives = new Flier[30];
        for (var i = 0; i < knives.Length; i++)
        {
            knives[i] = scene.CreateObject("Knife").AddComponent<Flier>();
            knives[i].Transform.Position = new Vector3(i - 15f, 1f, 0f);
            knives[i].GameObject.AddComponent<TrailRenderer>();
        }

        var runner = session.Runner;
        // The knives stay still while the crates warm the renderer up, so their trails first
        // appear inside the measured frames.
        runner.RunFrames(30);
        foreach (var knife in knives)
        {
            knife.flying = true;
        }

        // This counter covers the current thread only, which is the one running the frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        runner.RunFrames(10);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // All thirty trails must be in the draw list, otherwise the zero above would prove
        // nothing.
        Assert.Equal(knives.Length, engine.Rendering.List.Strips.Count);
    }

    /// <summary>
    /// Moves 0.3 along z per update once released, 3 units over the ten measured frames, which
    /// gives its trail a length to draw.
    /// </summary>
    private sealed class Flier : Component, IUpdatable
    {
        public bool flying;

        public void Update()
        {
            if (flying)
            {
                Transform.Position += new Vector3(0f, 0f, 0.3f);
            }
        }
    }
}
