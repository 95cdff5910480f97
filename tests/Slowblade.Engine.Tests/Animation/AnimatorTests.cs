/*
 * Drives animators in headless engines and checks bone angles, state info, events and log entries.
 * The shared clips hold or sweep a single spine angle, so a blend weight or a clip time shows up
 * as an angle that can be worked out by hand. Tests call Evaluate with a number of seconds when
 * they need an exact step, and let the runner advance frames when enabling, events or the order of
 * animators matter. The scene helper names states after their clips, and the first one is the
 * default state.
 */
using System.Numerics;
using Slowblade.Engine.Animation;
using Slowblade.Engine.Core;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Logging;
using Slowblade.Engine.Mathematics;
using Slowblade.Testing.Animation;

namespace Slowblade.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private static readonly AnimationClip upright = AnimationScenes.Hold("Upright", HumanBone.Spine, Vector3.Zero);
    private static readonly AnimationClip bowed = AnimationScenes.Hold("Bowed", HumanBone.Spine, new Vector3(60f, 0f, 0f));
    /// <summary>
    /// The sweep turns 40° per second, so the spine angle tells the clip time: 20° means 0.5 s, or
    /// a quarter of the clip.
    /// </summary>
    private static readonly AnimationClip sweep = AnimationScenes.Ramp("Sweep", HumanBone.Spine, Vector3.Zero, new Vector3(80f, 0f, 0f), length: 2f);

    /// <summary>
    /// Both clips hold still, so the angle depends on the fade alone: 0.2 s of 0.4 s is half of
    /// 60°, which is 30°. Later times stay at 60°.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 30f)]
    [InlineData(0.4f, 60f)]
    [InlineData(0.9f, 60f)]
    public void CrossFadeInFixedTime_AfterElapsed_BlendsLinearlyThenSettles(float elapsed, float expectedDegrees)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(upright, bowed));
        animator.Evaluate(0f);

        animator.CrossFadeInFixedTime("Bowed", 0.4f);
        // A pass of zero seconds takes up the request without using any of the fade, so the next
        // call covers exactly the elapsed time.
        animator.Evaluate(0f);
        animator.Evaluate(elapsed);

        var spine = animator.GetBoneTransform(HumanBone.Spine)!;
        Assert.InRange(AnimationScenes.AngleTo(spine, new Vector3(expectedDegrees, 0f, 0f)), 0f, 0.05f);
        // The comparison is strict because the transition has already ended at exactly 0.4 s.
        Assert.Equal(elapsed < 0.4f, animator.IsInTransition);
    }

    [Fact]
    public void CrossFadeInFixedTime_WithTimeOffset_StartsTargetThatFarIn()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(upright, sweep));

        animator.CrossFadeInFixedTime("Sweep", 0.5f, 0, fixedTimeOffset: 1f);
        animator.Evaluate(0.5f);

        // 1 s offset + 0.5 s of fade = 1.5 s into a 2 s, 0→80° sweep, fade complete.
        Assert.InRange(AnimationScenes.AngleTo(animator.GetBoneTransform(HumanBone.Spine)!, new Vector3(60f, 0f, 0f)), 0f, 0.05f);
        // The offset is in seconds but the state reports a fraction of its length: 1.5 s of 2 s is
        // 0.75.
        Assert.Equal(0.75f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void CrossFade_InterruptingAnotherFade_StartsFromPoseOnScreen()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(upright, bowed, sweep));
        animator.Evaluate(0f);
        animator.CrossFadeInFixedTime("Bowed", 0.4f);
        animator.Evaluate(0.2f);

        animator.CrossFadeInFixedTime("Upright", 0.4f);
        animator.Evaluate(0f);

        // The first fade was halfway, at 30°. The new one must begin there; starting from the full
        // Bowed pose would show 60°, and jumping to its target would show 0°.
        Assert.InRange(AnimationScenes.AngleTo(animator.GetBoneTransform(HumanBone.Spine)!, new Vector3(30f, 0f, 0f)), 0f, 0.05f);
    }

    /// <summary>
    /// A normalised time of 1 must give the last key's 80° and not wrap round to the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 20f)]
    [InlineData(0.5f, 40f)]
    [InlineData(1f, 80f)]
    public void Play_AtNormalizedTime_PosesThatMoment(float normalizedTime, float expectedDegrees)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(upright, sweep));

        animator.Play("Sweep", 0, normalizedTime);
        animator.Evaluate(0f);

        Assert.InRange(AnimationScenes.AngleTo(animator.GetBoneTransform(HumanBone.Spine)!, new Vector3(expectedDegrees, 0f, 0f)), 0f, 0.05f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Sweep"));
    }

    [Fact]
    public void Evaluate_AtZeroTimeAfterControllerSwap_GivesDefaultStatesFirstKey()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(upright));
        // These frames move the old state past time zero. If the swap carried that time over, the
        // head would already be on its way to the key at 0.5 s and the first-key check would fail.
        runner.RunFrames(10);
        var keyed = new AnimationClip("Keyed", 1f, false, [new BoneTrack(HumanBone.Head, [0f, 0.5f], [MathX.Euler(-25f, 10f, 0f), Quaternion.Identity])]);

        animator.Controller = AnimationScenes.Controller(keyed, bowed);
        animator.Evaluate(0f);

        Assert.InRange(AnimationScenes.AngleTo(animator.GetBoneTransform(HumanBone.Head)!, new Vector3(-25f, 10f, 0f)), 0f, 0.01f);
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Speed_Zero_FreezesClipAndCrossFade()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(upright, sweep));
        animator.CrossFadeInFixedTime("Sweep", 1f);
        // The fade lasts 1 s and is meant to be still running here, so that both the clip and the
        // transition have something to freeze.
        runner.RunFrames(15);
        var before = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        var pose = animator.GetBoneTransform(HumanBone.Spine)!.LocalRotation;
        var progress = animator.TransitionProgress;

        animator.Speed = 0f;
        runner.RunFrames(30);

        // If the clip had not moved beforehand, equal times would prove nothing. The comparisons
        // below have no tolerance, because a speed of zero must add nothing at all.
        Assert.True(before > 0f);
        Assert.Equal(before, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(progress, animator.TransitionProgress);
        Assert.Equal(pose, animator.GetBoneTransform(HumanBone.Spine)!.LocalRotation);
    }

    /// <summary>
    /// With the flag set, the state and its time must stay as they were for the whole disabled
    /// period. Without it, the animator falls back to the default state, Upright, at time 0.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disable_KeepStateFlag_DecidesWhetherStateSurvives(bool keep)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(upright, sweep));
        animator.keepAnimatorStateOnDisable = keep;
        animator.Play("Sweep");
        runner.RunSeconds(0.5);
        var before = animator.GetCurrentAnimatorStateInfo(0);

        animator.Enabled = false;
        runner.RunSeconds(0.5);
        // The info is read before enabling again, so the reset has to be visible while the
        // animator is still off.
        var whileDisabled = animator.GetCurrentAnimatorStateInfo(0);
        animator.Enabled = true;

        if (keep)
        {
            Assert.Equal(before, whileDisabled);
        }
        else
        {
            Assert.True(whileDisabled.IsName("Upright"));
            Assert.Equal(0f, whileDisabled.NormalizedTime);
        }
    }

    [Fact]
    public void OverrideController_ReplacingFirstClip_PlaysReplacementAndLeavesBaseAlone()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var baseController = AnimationScenes.Controller(upright, sweep);
        var animator = AnimationScenes.CreateFigure(engine, baseController);

        animator.Controller = AnimatorOverrideController.WithFirstClip(baseController, bowed);
        animator.Evaluate(0f);

        Assert.InRange(AnimationScenes.AngleTo(animator.GetBoneTransform(HumanBone.Spine)!, new Vector3(60f, 0f, 0f)), 0f, 0.05f);
        // An override swaps the clip and keeps the state's name, so the state is still Upright
        // although the figure bows by 60° and the length comes from the replacement.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Upright"));
        // The base controller may be shared by other animators, so it must still hold the very
        // same clip object.
        Assert.Same(upright, baseController.GetClip(0));
        Assert.Equal(bowed.Length, animator.GetCurrentAnimatorStateInfo(0).Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Evaluate_WithArmSevered_SkipsItsBonesAndStillPosesTheRest(bool destroy)
    {
        var log = new MemoryLogSink();
        var runner = HeadlessRunner.Create(log: new Logger(log));
        using var engine = runner.Engine;
        var wave = new AnimationClip("Wave", 1f, true,
        [
            new BoneTrack(HumanBone.LeftUpperArm, [0f], [MathX.Euler(-90f, 0f, 0f)]),
            new BoneTrack(HumanBone.LeftLowerArm, [0f], [MathX.Euler(-45f, 0f, 0f)]),
            new BoneTrack(HumanBone.RightUpperArm, [0f], [MathX.Euler(-90f, 0f, 0f)]),
        ]);
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(wave));
        // Both bones are fetched before the cut, because the animator no longer returns them
        // afterwards. Only the upper arm is detached; the lower arm goes with it as its child.
        var upperArm = animator.Rig!.GetMappedBone(HumanBone.LeftUpperArm)!;
        var lowerArm = animator.Rig.GetMappedBone(HumanBone.LeftLowerArm)!;
        upperArm.SetParent(null);
        if (destroy)
        {
            GameObject.Destroy(upperArm.GameObject);
        }

        runner.RunFrames(5);

        // Identity shows that the clip's -45° was never written to the severed arm, while the
        // right arm below still gets its -90°.
        Assert.Equal(Quaternion.Identity, lowerArm.LocalRotation);
        Assert.Null(animator.GetBoneTransform(HumanBone.LeftLowerArm));
        Assert.InRange(AnimationScenes.AngleTo(animator.GetBoneTransform(HumanBone.RightUpperArm)!, new Vector3(-90f, 0f, 0f)), 0f, 0.05f);
        // A lost limb counts as a normal condition, so it must not fill the log.
        Assert.Equal(0, log.Count(LogLevel.Error) + log.Count(LogLevel.Warning));
    }

    [Fact]
    public void OneShotState_ReachingExitTime_CrossFadesIntoNextState()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        // An exit time of 1 means the end of one pass, in normalised time. At 0.9 s the punch is
        // still playing; by 1.4 s both the exit and the 0.2 s fade are over.
        var controller = new AnimatorController("Punching", [new AnimatorState("Run", upright), new AnimatorState("Punch", bowed, NextState: "Run", ExitTime: 1f, TransitionDuration: 0.2f)]);
        var animator = AnimationScenes.CreateFigure(engine, controller);
        animator.Play("Punch");

        runner.RunSeconds(0.9);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Punch"));
        runner.RunSeconds(0.5);

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        Assert.False(animator.IsInTransition);
    }

    [Fact]
    public void Events_OfLoopingClip_FireOncePerPass()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var stepping = new AnimationClip("Steps", 0.5f, true, [], events: [new AnimationEvent(0.1f, "Step")]);
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(stepping));
        var fired = 0;
        animator.EventRaised += (_, e) => fired += e.Name == "Step" ? 1 : 0;

        // The event falls at 0.1, 0.6, 1.1 and 1.6 s. The run stops at 2.05 s, just before the
        // fifth at 2.1 s, so the count is four.
        runner.RunSeconds(2.05);

        Assert.Equal(4, fired);
    }

    [Fact]
    public void Play_UnknownState_LogsWarningAndKeepsPlaying()
    {
        var log = new MemoryLogSink();
        var runner = HeadlessRunner.Create(log: new Logger(log));
        using var engine = runner.Engine;
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(upright, sweep));
        animator.Play("Sweep", 0, 0.5f);

        // A wrong name must leave the current state alone and cost one warning, not an exception.
        animator.Play("Missing");

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Sweep"));
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// Counts its animator's passes and, when given another animator, flips that one on or off from
    /// inside the callback, so the set of active animators changes while the engine is working
    /// through it.
    /// </summary>
    private sealed class Switcher : Component, IAnimatorIKHandler
    {
        public Animator? other;
        public int passes;

        public void OnAnimatorIK(Animator animator, int layerIndex)
        {
            passes++;
            if (other is not null)
            {
                other.Enabled = !other.Enabled;
            }
        }
    }

    [Fact]
    public void AnimationPhase_HandlerTogglesAnotherAnimator_EveryOtherAnimatorRunsOncePerFrame()
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var controller = AnimationScenes.Controller(sweep);
        var figures = new Switcher[4];
        for (var i = 0; i < figures.Length; i++)
        {
            figures[i] = AnimationScenes.CreateFigure(engine, controller, name: "Figure" + i).GameObject.AddComponent<Switcher>();
        }

        // Figure 0 was created first and runs before figure 1, so its toggle lands before the
        // other animator's turn in the same frame.
        figures[0].other = figures[1].GetComponent<Animator>();
        figures[0].GetComponent<Animator>()!.keepAnimatorStateOnDisable = true;
        runner.RunFrames(6);

        // The toggled animator leaves before its turn and rejoins only for the next frame, where it
        // is switched off again first: it never runs, and nobody else is skipped or run twice.
        Assert.Equal([6, 0, 6, 6], figures.Select(f => f.passes));
        // Six toggles are an even number, so the switched animator ends enabled and is counted
        // with the other three.
        Assert.Equal(4, engine.Animation.AnimatorCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RootMotionFlag_DecidesWhetherClipMovesObjectOrHips(bool rootMotion)
    {
        var runner = HeadlessRunner.Create();
        using var engine = runner.Engine;
        var backpedal = new AnimationClip("Backpedal", 1f, false, [], [0f, 1f], [Vector3.Zero, new Vector3(0f, -0.1f, -1f)]);
        var animator = AnimationScenes.CreateFigure(engine, AnimationScenes.Controller(backpedal));
        animator.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        animator.ApplyRootMotion = rootMotion;
        var hips = animator.GetBoneTransform(HumanBone.Hips)!;
        // The hips are compared with their rest position, since the clip's root offset is added to
        // it.
        var rest = animator.Rig!.GetRestPosition(HumanBone.Hips);

        runner.RunSeconds(0.5);

        // Facing +x, a clip stepping back along its own -z walks the figure towards -x.
        var moved = animator.Transform.Position;
        Assert.Equal(rootMotion ? -0.5f : 0f, moved.X, 2);
        // After 0.5 s the clip has moved 0.5 back and 0.05 down. Root motion hands only the
        // backward part to the object; the drop stays on the hips in both cases.
        Assert.Equal(rest + new Vector3(0f, -0.05f, rootMotion ? 0f : -0.5f), hips.LocalPosition, new Vector3Comparer(0.01f));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
