/*
 * Proves that scouts in bullet time allocate nothing per frame once warmed up, even while they
 * warp and glitch. Four scouts share one lane camera, and a Driver on each moves it once per
 * physics step.
 */
using System.Numerics;
using Slowblade.Engine.Core;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Testing.Allocation;

namespace Slowblade.Game.Tests.Enemies;

[Collection(AllocationProbe.CollectionName)]
public sealed class EnemyScoutAllocationTests
{
    [Fact]
    public void WarpingGlitchingScouts_SteadyFrames_AllocateNothing()
    {
        using var run = new GameRun();
        var eye = run.Engine.Scene.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0f, 2f, -6f);
        var camera = eye.AddComponent<Camera>();
        var scouts = new List<EnemyScout>();
        for (var i = 0; i < 4; i++)
        {
            var go = run.Engine.Scene.CreateObject("Scout");
            // Kept inactive until the shape, camera and driver are set.
            go.SetActive(false);
            go.Transform.Position = new Vector3(0f, 0f, 20f + (i * 3f));
            run.Engine.Scene.CreateObject("Shape", go.Transform).AddComponent<MeshRenderer>().mesh = PrimitiveMeshes.Cube;
            var scout = go.AddComponent<EnemyScout>();
            scout.snapToGround = false;
            scout.LaneCamera = camera;
            go.AddComponent<Driver>().scout = scout;
            go.SetActive(true);
            scouts.Add(scout);
        }

        // Bullet time with the step scaled to it: the scouts resist, glitch and keep warping.
        run.Engine.Time.TimeScale = 0.1f;
        run.Engine.Time.FixedDeltaTime = 0.002f;
        // Warm-up, so that first-use allocations fall outside the measured frames.
        run.Runner.RunFrames(120);

        // Taken before measuring: the count must grow afterwards, or the zero would only show that
        // no scout warped.
        var warps = scouts.Sum(s => s.WarpCount);

        Assert.Equal(0, AllocationProbe.LeastAllocated(() => run.Runner.RunFrames(60)));
        Assert.True(scouts.Sum(s => s.WarpCount) > warps);
        Assert.All(scouts, s => Assert.True(s.IsGlitching));
    }

    /// <summary>
    /// Passes on the scaled physics step, so the scouts move as slowly as the time scale demands.
    /// </summary>
    private sealed class Driver : Component, IFixedUpdatable
    {
        public EnemyScout? scout;

        public void FixedUpdate() => scout?.ManualFixedUpdate(Vector3.Zero, 0.2f, Engine.Time.FixedDeltaTime);
    }
}
