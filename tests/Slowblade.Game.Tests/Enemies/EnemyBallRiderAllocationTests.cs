/*
 * Proves that the per-step update of ball riders allocates no managed memory once warmed up. The
 * test builds a floor and three complete riders in a KnifeRig, starts the level, runs the step
 * loop once unmeasured, then hands the same loop to the allocation probe.
 */
using System.Numerics;
using Slowblade.Engine.Physics;
using Slowblade.Game.Enemies;
using Slowblade.Game.Gimmicks;
using Slowblade.Testing.Allocation;

namespace Slowblade.Game.Tests.Enemies;

[Collection(AllocationProbe.CollectionName)]
public sealed class EnemyBallRiderAllocationTests
{
    // Walking, keeping apart, sampling the ground, swaying, rolling the ball and its barrel check
    // all run every physics step for every rider.
    [Fact]
    public void RidingSteps_ThreeRidersCloseTogether_AllocateNothing()
    {
        using var rig = new KnifeRig();
        var scene = rig.Run.Engine.Scene;
        var floor = scene.CreateObject("Floor", rig.Level.Transform);
        // A box one unit high centred at -0.5 puts the floor's top at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 400f);
        var riders = new EnemyBallRider[3];
        for (var i = 0; i < riders.Length; i++)
        {
            var go = scene.CreateObject("Rider" + i, rig.Level.Transform);
            // Riders 1.5 apart with a separation of 6 are too close even between first and last (3
            // units), so the keep-apart work has pairs to push.
            go.Transform.Position = new Vector3(i * 1.5f, 2.7f, 150f);
            var pivot = scene.CreateObject("Pivot", go.Transform);
            var spine = scene.CreateObject("Spine", pivot.Transform);
            spine.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            spine.AddComponent<Rigidbody>();
            spine.AddComponent<CapsuleCollider>();
            var ball = scene.CreateObject("Ball", go.Transform);
            // The ball's centre is at 2.7 - 1.35 = 1.35, its own radius, so it just touches the
            // floor.
            ball.Transform.LocalPosition = new Vector3(0f, -1.35f, 0f);
            ball.AddComponent<Rigidbody>().isKinematic = true;
            ball.AddComponent<SphereCollider>().radius = 1.35f;
            ball.AddComponent<RollingBall>();
            riders[i] = go.AddComponent<EnemyBallRider>();
            riders[i].riderPivot = pivot.Transform;
            riders[i].clampToView = false;
            riders[i].ballSeparation = 6f;
        }

        rig.Start();
        rig.Run.Engine.Physics.Step(0.02f);
        var target = new Vector3(0f, 0f, -100f);
        void Steps()
        {
            for (var step = 0; step < 50; step++)
            {
                for (var i = 0; i < riders.Length; i++)
                {
                    riders[i].ManualFixedUpdate(target, 1f, 0.02f);
                }
            }
        }

        // The unmeasured pass takes one-off costs such as JIT compilation and first-use buffers
        // out of the measurement.
        Steps();

        Assert.Equal(0, AllocationProbe.LeastAllocated(Steps));
        // A rider that had lost its ball would have been measured on the falling path instead of
        // the riding one.
        Assert.All(riders, r => Assert.False(r.IsFallingToDeath));
    }
}
