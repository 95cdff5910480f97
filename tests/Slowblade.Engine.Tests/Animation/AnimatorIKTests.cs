/*
 * Checks the inverse kinematics pass that runs after an animator has sampled its clip. HandGoal
 * sits on the animator's own object and sets a hand goal, and if wanted a chest rotation, whenever
 * the animator calls it. The tests pose the figure, place a goal relative to a shoulder, evaluate
 * again and then measure where the hand or chest ended up.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Mathematics;
using Slowblade.Testing.Animation;

namespace Slowblade.Engine.Tests.Animation;

public sealed class AnimatorIKTests
{
    private sealed class HandGoal : Component, IAnimatorIKHandler
    {
        public Vector3 target;
        public float weight = 1f;
        public IKGoal goal = IKGoal.RightHand;
        /// <summary>
        /// Null leaves the chest as the clip posed it.
        /// </summary>
        public Quaternion? chestOverride;

        public void OnAnimatorIK(Animator animator, int layerIndex)
        {
            animator.SetIKPosition(goal, target);
            animator.SetIKPositionWeight(goal, weight);
            if (chestOverride is { } q)
            {
                animator.SetBoneLocalRotation(HumanBone.Chest, q);
            }
        }
    }

    private static readonly AnimationClip running = AnimationClipReader.ReadFile(Path.Combine(AppContext.BaseDirectory, "content", "Animations", "Clips", "Run.json"));

    // Goals relative to the right shoulder: ahead, across the body, overhead, close in (deep elbow bend), down by the hip.
    [Theory]
    [InlineData(0f, 0f, 0.45f)]
    [InlineData(-0.3f, -0.1f, 0.3f)]
    [InlineData(0.1f, 0.4f, 0.2f)]
    [InlineData(0.05f, -0.1f, 0.12f)]
    [InlineData(0.15f, -0.5f, 0.1f)]
    public void TwoBoneHandIK_ReachableGoal_PutsHandWithinOneCentimetre(float x, float y, float z)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(running), new Vector3(1f, 0f, 2f));
        animator.Transform.Rotation = MathX.Euler(0f, 30f, 0f);
        var handler = animator.GameObject.AddComponent<HandGoal>();
        // The figure has to be posed before the shoulder is read, since the goal is placed from
        // there. Solving the arm turns it about the shoulder, so the shoulder's own position can
        // be used.
        animator.Evaluate(0f);
        handler.target = animator.GetBoneTransform(HumanBone.RightUpperArm)!.Position + Vector3.Transform(new Vector3(x, y, z), animator.Transform.Rotation);

        // The running clip moves on during these frames while the goal stays fixed in the world,
        // so the arm must be solved afresh from a changed pose.
        runner.RunFrames(3);

        Assert.InRange(Vector3.Distance(animator.GetBoneTransform(HumanBone.RightHand)!.Position, handler.target), 0f, 0.01f);
    }

    [Fact]
    public void TwoBoneHandIK_HalfWeight_StopsBetweenAnimatedHandAndGoal()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(running));
        animator.Evaluate(0f);
        var hand = animator.GetBoneTransform(HumanBone.LeftHand)!;
        var animated = hand.Position;
        // The handler is added only after the hand's position was stored, so that position comes
        // from the clip alone.
        var handler = animator.GameObject.AddComponent<HandGoal>();
        handler.goal = IKGoal.LeftHand;
        handler.target = animator.GetBoneTransform(HumanBone.LeftUpperArm)!.Position + new Vector3(0f, 0f, 0.45f);
        handler.weight = 0.5f;

        animator.Evaluate(0f);

        var full = Vector3.Distance(animated, handler.target);
        var left = Vector3.Distance(hand.Position, handler.target);
        // With 0.4 m between the animated hand and the goal, 0.04 to 0.36 m may remain. Half
        // weight need not mean half the distance, so the test asks only for a place clearly
        // between the two.
        Assert.InRange(left, 0.1f * full, 0.9f * full);
    }

    [Fact]
    public void IKPass_BoneOverride_ReplacesAnimatedRotationForOnePass()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(running));
        var handler = animator.GameObject.AddComponent<HandGoal>();
        // Zero weight keeps the hand goal out of the result, leaving the chest as the only change.
        handler.weight = 0f;
        var hunch = MathX.AngleAxis(10f, Vector3.UnitX);
        handler.chestOverride = hunch;

        runner.RunFrames(2);
        Assert.Equal(0f, MathX.Angle(hunch, animator.GetBoneTransform(HumanBone.Chest)!.LocalRotation), 2);

        // Without the handler the next frame must return to the sampled rotation, which proves
        // that an override does not outlast its pass.
        handler.Enabled = false;
        runner.RunFrames(1);
        Assert.Equal(0f, MathX.Angle(animator.GetSampledRotation(HumanBone.Chest), animator.GetBoneTransform(HumanBone.Chest)!.LocalRotation), 2);
    }
}
