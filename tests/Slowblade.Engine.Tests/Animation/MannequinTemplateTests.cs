/*
 * Instantiates the Mannequin template, copies the live figure, and checks that both play the run
 * state on bones of their own. Each instantiation is followed by ten frames, so the animator has
 * sampled and written a pose before anything is read. The captured log must stay empty throughout.
 */
using Slowblade.Engine.Animation;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Tests.Animation;

public sealed class MannequinTemplateTests
{
    [Fact]
    public void Template_MannequinWithAnimator_InstantiatesRunningFigureAndCopiesRebindBones()
    {
        var log = new MemoryLogSink();
        var runner = HeadlessRunner.Create(log: new Logger(log));
        using var engine = runner.Engine;
        var template = engine.Assets.Load<Template>("Templates/Figures/Mannequin")!;

        var figure = engine.Scene.Instantiate(template);
        runner.RunFrames(10);
        // The source here is the running figure, not the template, so the copy is made from an
        // object that has already been animated.
        var copy = engine.Scene.Instantiate(figure);
        runner.RunFrames(10);

        Assert.Empty(log.Entries);
        foreach (var root in (ReadOnlySpan<Engine.Core.GameObject>)[figure, copy])
        {
            var animator = root.GetComponent<Animator>()!;
            Assert.Equal("EnemyRun", animator.Controller!.Name);
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
            // The sampled rotation must have reached the bone that the animator is bound to.
            Assert.True(MathX.Angle(animator.GetSampledRotation(HumanBone.LeftUpperLeg), animator.GetBoneTransform(HumanBone.LeftUpperLeg)!.LocalRotation) < 0.01f);
            Assert.Single(root.GetComponentsInChildren<HumanoidRig>());
        }

        // Both figures play the same state, so the checks above could pass with shared bones. Only
        // this one proves the copy is bound to its own head.
        Assert.NotSame(figure.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Head), copy.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Head));
        Assert.Equal(1, copy.Transform.ChildCount);
    }
}
