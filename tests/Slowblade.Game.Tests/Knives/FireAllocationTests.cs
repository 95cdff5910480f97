/*
 * Checks that four burning enemies cost no managed allocations per frame once the fire has
 * settled. The bodies stand 3 units apart, beyond the spread of fire.
 */
using System.Numerics;
using Slowblade.Engine.Physics;
using Slowblade.Engine.Rendering;
using Slowblade.Game.Enemies;
using Slowblade.Game.Knives;
using Slowblade.Testing.Allocation;

namespace Slowblade.Game.Tests.Knives;

[Collection(AllocationProbe.CollectionName)]
public sealed class FireAllocationTests
{
    [Fact]
    public void BurningBodies_SteadyFrames_AllocateNothing()
    {
        using var run = new GameRun();
        for (var i = 0; i < 4; i++)
        {
            var go = run.Engine.Scene.CreateObject("Enemy");
            go.Transform.Position = new Vector3(i * 3f, 0f, 5f);
            var limb = run.Engine.Scene.CreateObject("Limb", go.Transform);
            limb.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            limb.AddComponent<SphereCollider>().radius = 0.3f;
            limb.AddComponent<MeshRenderer>().mesh = PrimitiveMeshes.Cube;
            var enemy = go.AddComponent<Enemy>();
            enemy.snapToGround = false;
            enemy.clampToView = false;
            // Enough hit points to outlast the burn damage, so that no death disturbs the measured
            // frames.
            enemy.hp = 1000;
            FireManager.Instance.AddBurnPatch(enemy, limb.Transform.Position, limb.Transform);
        }

        // Warm-up: first-use allocations happen here, outside the measurement.
        run.Runner.RunFrames(120);

        Assert.Equal(0, AllocationProbe.LeastAllocated(() => run.Runner.RunFrames(20)));
        // Shows that the fires were still burning while measured.
        Assert.Equal(4, FireManager.Instance.BurnCount);
    }
}
