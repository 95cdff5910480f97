using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Physics;
using Slowblade.Testing.Animation;

namespace Slowblade.Bench.Animation;

/// <summary>
/// One frame of the animation phase for a crowd of 40 running mannequins, each with a hand IK goal
/// and a spine override in its IK pass (the injured hunch and the totem hands at once), followed by
/// the ragdolls' velocity tracking; then the same with the physics step that makes the 440
/// kinematic bone bodies follow their bones.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class AnimatedCrowdBenchmark
{
    private const int FigureCount = 40;
    private HeadlessRunner runner = null!;
    private AnimationSystem animation = null!;
    private PhysicsWorld physics = null!;

    private sealed class Hunch : Component, IAnimatorIKHandler
    {
        public Transform? target;

        public void OnAnimatorIK(Animator animator, int layerIndex)
        {
            animator.SetBoneLocalRotation(HumanBone.Spine, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.17f));
            animator.SetBoneLocalRotation(HumanBone.Chest, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f));
            if (target is not null)
            {
                animator.SetIKPosition(IKGoal.LeftHand, target.Position - (target.Right * 0.15f));
                animator.SetIKPosition(IKGoal.RightHand, target.Position + (target.Right * 0.15f));
                animator.SetIKPositionWeight(IKGoal.LeftHand, 1f);
                animator.SetIKPositionWeight(IKGoal.RightHand, 1f);
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        runner = HeadlessRunner.Create();
        var engine = runner.Engine;
        animation = engine.Animation;
        physics = engine.Physics;
        var run = engine.Assets.Load<AnimatorController>("Animations/Controllers/EnemyRun")!;
        for (var i = 0; i < FigureCount; i++)
        {
            var animator = AnimationScenes.CreateFigure(engine, run, new Vector3((i % 8) * 1.5f, 0f, (i / 8) * 2f));
            var hunch = animator.GameObject.AddComponent<Hunch>();
            var anchor = engine.Scene.CreateObject("Anchor", animator.Transform);
            anchor.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.35f);
            hunch.target = anchor.Transform;
            animator.GameObject.AddComponent<Ragdoll>();
            animator.Play("Run", 0, i / (float)FigureCount);
        }

        runner.RunFrames(120);
        for (var i = 0; i < 50; i++)
        {
            AnimationPhaseAndBodySync();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Engine.Dispose();

    [Benchmark(Description = "40 mannequins: evaluate + IK + velocity tracking")]
    public void AnimationPhase() => animation.Advance(1f / 60f);

    [Benchmark(Description = "40 mannequins: animation phase + bone-body sync step")]
    public void AnimationPhaseAndBodySync()
    {
        animation.Advance(1f / 60f);
        physics.Step(0.02f);
    }
}
